using Platform.Assets;
using Platform.Engine;

namespace Platform.Tests.Bundles;

/// <summary>A template component that keeps its properties and what it saw when it was created.</summary>
internal sealed class TemplateProbe : Component, ITemplateComponent
{
    public static readonly List<string> Journal = new();

    public string Label { get; private set; } = "";

    public float Speed { get; private set; }

    public void ApplyProperties(AssetProperties properties)
    {
        Label = properties.GetString("label", "none");
        Speed = properties.GetNumber("speed", -1);
    }

    // Records where it sits and how many objects hang below the topmost one: the whole template must
    // already be in place when any of its components is created.
    protected override void OnCreated() =>
        Journal.Add(Label + " under " + (Transform.Parent?.Name ?? "-") + ", " + CountBelow(Transform.Root) + " objects below the top");

    private static int CountBelow(Transform transform)
    {
        var count = 0;
        for (var i = 0; i < transform.ChildCount; i++)
            count += 1 + CountBelow(transform.GetChild(i));
        return count;
    }
}
