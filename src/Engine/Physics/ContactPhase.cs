namespace Roadblock.Engine.Physics;

/// <summary>Which notification a contact gives at a contact check.</summary>
internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}
