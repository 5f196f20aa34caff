using Assets.Script.Utils;
using Platform.Engine;
using Platform.Ui;

namespace Game;

/// <summary>
/// Presses named UI components (or buttons that scripts draw, <see cref="ScriptButtons"/>) at given
/// frames, so a run can answer message boxes and menus without a person.
/// A press waits from its frame on until a shown component of that name exists under the UI root and
/// takes the click (a disabled button, for example during a countdown, is tried again next frame).
/// </summary>
internal sealed class ScriptedInput : Component
{
    private readonly List<ScriptedPress> _pending = new();

    public void Add(IEnumerable<ScriptedPress> presses) => _pending.AddRange(presses);

    protected override void OnFrame()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var press = _pending[i];
            if (GameTime.FrameCount < press.Frame || !(TryPress(UiRoot.Instance, press.Name) || ScriptButtons.Press(press.Name)))
                continue;
            EngineLog.Info("Scripted press:" + press.Name + " at frame " + GameTime.FrameCount);
            _pending.RemoveAt(i);
            return;
        }
    }

    /// <summary>Clicks the first shown component named <paramref name="name"/>, depth first; false when none took it.</summary>
    private static bool TryPress(UiComponent parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.IsDisposed || !child.IsShown)
                continue;
            if (child.Name == name && child is UiButton button && button.PerformClick())
                return true;
            if (child is UiComponent component && TryPress(component, name))
                return true;
        }
        return false;
    }
}
