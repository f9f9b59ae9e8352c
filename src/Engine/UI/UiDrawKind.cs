namespace Roadblock.Engine.UI;

/// <summary>What a UI draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, rounded by the command's corner radius.</summary>
    Rectangle,

    /// <summary>A line of text in the command's rectangle.</summary>
    Text,
}
