/*
 * Records the engine hooks a component receives as text lines, so a test can assert both which
 * hooks ran and in what order. Probes given the same list interleave their entries, and the label
 * tells them apart. Set Journal and Label before adding the probe to an active object, because the
 * created and enabled hooks write during the add.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

/// <summary>Writes every hook it receives into a shared journal as "name:hook".</summary>
internal sealed class ProbeComponent : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "probe";

    public Action? OnFrameAction { get; set; }

    protected override void OnCreated() => Journal.Add(Label + ":created");

    protected override void OnEnabled() => Journal.Add(Label + ":enabled");

    protected override void OnDisabled() => Journal.Add(Label + ":disabled");

    protected override void OnFirstFrame() => Journal.Add(Label + ":first");

    protected override void OnFrame()
    {
        // Written before the action runs, so the entry stays even when the action throws.
        Journal.Add(Label + ":frame");
        OnFrameAction?.Invoke();
    }

    protected override void OnLateFrame() => Journal.Add(Label + ":late");

    protected override void OnFixedStep() => Journal.Add(Label + ":fixed");

    protected override void OnDestroyed() => Journal.Add(Label + ":destroyed");

    protected override void OnMessage(string method, string argument) => Journal.Add(Label + ":message " + method + "(" + argument + ")");
}
