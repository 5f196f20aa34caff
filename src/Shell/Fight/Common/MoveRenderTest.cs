using Platform.Engine;

namespace Assets.Script.Fight.Common;

/// <summary>A demonstration: the walkable area of the navigation mesh drawn on <see cref="target"/>.</summary>
public sealed class MoveRenderTest : Component
{
    public SceneObject? target;

    public MoveRender? Move { get; private set; }

    protected override void OnFirstFrame()
    {
        if (target != null)
            Move = new MoveRender(target.Transform);
    }
}
