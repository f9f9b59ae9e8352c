namespace Roadblock.Engine.Physics;

/// <summary>
/// One collider as the last contact check saw it: at which check it was last live, its box's stamp and its trigger
/// flag then, and its place in that check's live list. A collider live at two checks in a row with the same box and
/// flag is resting: its contacts with other resting colliders are those of the check before.
/// </summary>
internal struct ContactTrack
{
    public long LiveAt;
    public long Stamp;
    public bool Trigger;
    public bool Resting;
    public int Index;
    public System.Numerics.Vector3 Reach;
}
