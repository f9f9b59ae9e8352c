namespace Roadblock.Game.Scenes;

/// <summary>The one set of letter sizes every panel uses, in reference pixels.</summary>
internal static class TypeScale
{
    /// <summary>The game's name on the title card.</summary>
    public const float Display = 72f;

    /// <summary>A panel's title.</summary>
    public const float Title = 48f;

    /// <summary>The level's name in the top bar.</summary>
    public const float Banner = 34f;

    /// <summary>A button's caption.</summary>
    public const float Heading = 30f;

    /// <summary>Running text.</summary>
    public const float Body = 24f;

    /// <summary>Small print.</summary>
    public const float Caption = 20f;
}
