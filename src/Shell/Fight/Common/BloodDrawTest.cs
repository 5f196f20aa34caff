using Platform.Engine;

namespace Assets.Script.Fight.Common;

/// <summary>A demonstration: one health bar on <see cref="target"/>, half full with 0.3 blocked, showing "101".</summary>
public sealed class BloodDrawTest : Component
{
    public SceneObject? target;

    public BloodRender? Blood { get; private set; }

    protected override void OnFirstFrame()
    {
        if (target == null)
            return;
        Blood = new BloodRender(target.Transform);
        Blood.SetBloodPercent(0.5f);
        Blood.SetForbidPercent(0.3f);
        Blood.text = "101";
    }
}
