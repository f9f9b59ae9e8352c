namespace Roadblock.Studio.Gm;

/// <summary>The GM controller placed in the game's first scene.</summary>
public sealed class KorGmController : KorGmControllerBase
{
}
