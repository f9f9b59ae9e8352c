namespace Roadblock.Engine.UI;

/// <summary>The small pictures a button can carry beside its caption, drawn from shapes by the backend.</summary>
public enum UiIcon
{
    /// <summary>No picture.</summary>
    None,

    /// <summary>A triangle pointing right: start or go on.</summary>
    Play,

    /// <summary>Two bars: pause.</summary>
    Pause,

    /// <summary>A circular arrow: start again.</summary>
    Restart,

    /// <summary>A cog: settings.</summary>
    Settings,

    /// <summary>A cross: close or quit.</summary>
    Close,

    /// <summary>A triangle before a bar: skip ahead.</summary>
    Next,

    /// <summary>A minus sign.</summary>
    Minus,

    /// <summary>A plus sign.</summary>
    Plus,

    /// <summary>A speaker: sound.</summary>
    Sound,

    /// <summary>A note: music.</summary>
    Music,

    /// <summary>A frame with corners: full screen.</summary>
    Screen,

    /// <summary>A bar chart: picture quality.</summary>
    Quality,

    /// <summary>A house: back to the title.</summary>
    Home,
}
