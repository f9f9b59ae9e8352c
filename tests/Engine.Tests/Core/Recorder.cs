/*
 * Turns lifecycle calls into text entries such as "r.Update", so that a test can assert which
 * calls arrived and in what order. Recorders given the same Journal list show their calls
 * interleaved, told apart by Label.
 */
using Roadblock.Engine.Objects;

namespace Roadblock.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Defaults to a list of its own; sharing needs the same list assigned to several recorders.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnUpdate { get; set; }

    protected internal override void Awake() => Journal.Add(Label + ".Awake");

    protected internal override void Start() => Journal.Add(Label + ".Start");

    protected internal override void Update()
    {
        // Logged before the callback, so the entry is there even if OnUpdate throws.
        Journal.Add(Label + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");

    protected internal override void OnDestroy() => Journal.Add(Label + ".OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Label}.Pause({paused})");

    protected internal override void OnApplicationFocus(bool focused) => Journal.Add($"{Label}.Focus({focused})");

    protected internal override void OnApplicationQuit() => Journal.Add(Label + ".Quit");
}
