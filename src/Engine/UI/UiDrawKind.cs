namespace Roadblock.Engine.UI;

/// <summary>What a UI draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, rounded by the command's corner radius.</summary>
    Rectangle,

    /// <summary>A line of text in the command's rectangle, made smaller when it would not fit its width.</summary>
    Text,

    /// <summary>The command's icon, filling the command's square rectangle.</summary>
    Icon,
}
