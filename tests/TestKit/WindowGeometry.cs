namespace Roadblock.TestKit;

/// <summary>A window's id and its place on the X screen, as the X server reports them.</summary>
public readonly record struct WindowGeometry(string Id, int Left, int Top, int Width, int Height);
