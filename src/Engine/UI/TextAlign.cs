namespace Roadblock.Engine.UI;

/// <summary>Horizontal placement of text in its rectangle; text is always centred vertically.</summary>
public enum TextAlign
{
    /// <summary>Against the left edge.</summary>
    Left,

    /// <summary>In the middle.</summary>
    Center,

    /// <summary>Against the right edge.</summary>
    Right,
}
