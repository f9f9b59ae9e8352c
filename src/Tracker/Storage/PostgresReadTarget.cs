namespace Roadblock.Tracker.Storage;

/// <summary>Which server of a replicated PostgreSQL the dashboard's figures are read from.</summary>
public enum PostgresReadTarget
{
    /// <summary>The primary, as writes are: figures include every acknowledged report at once.</summary>
    Primary,

    /// <summary>A standby when one answers, else the primary: figures trail the primary by the replay delay.</summary>
    PreferStandby,

    /// <summary>A standby only: figure reads fail while no standby answers.</summary>
    Standby,
}
