namespace Roadblock.Engine.Scenes;

/// <summary>Marks a static method without parameters to run once, right after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class AfterFirstSceneLoadedAttribute : Attribute
{
    /// <summary>Lower values run first.</summary>
    public int Order { get; init; }
}
