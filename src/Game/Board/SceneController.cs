using Roadblock.Engine.Objects;

namespace Roadblock.Game.Board;

/// <summary>The one persistent object that carries the level scene to load from a level to the loader.</summary>
public sealed class SceneController : Behaviour
{
    /// <summary>The live instance.</summary>
    public static SceneController? instance;

    /// <summary>Build index of the level scene the loader loads next.</summary>
    [NonSerialized]
    public int levelIndex;

    /// <summary>True until the loader has made its first load.</summary>
    public bool firstLogin;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
            SceneObject.KeepAcrossLoads();
        }
        else if (!ReferenceEquals(instance, this))
        {
            SceneObject.Destroy();
        }

        firstLogin = true;
    }
}
