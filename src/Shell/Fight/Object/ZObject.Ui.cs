using Platform.Ui;

namespace Assets.Script.Fight.Object;

// The object's UI-package panel, drawn in the scene where the object is.
public sealed partial class ZObject
{
    /// <summary>
    /// The UI of the object's panel (made on first use) showing component <paramref name="res"/> of
    /// <paramref name="package"/>: the one it shows already (<paramref name="isNew"/> false), or a new one
    /// made in world space (<paramref name="isNew"/> true). Null when the package has no such component.
    /// </summary>
    public UiComponent? Add2dUi(string package, string res, out bool isNew)
    {
        var panel = Object.GetComponent<UiPanel>() ?? Object.AddComponent<UiPanel>();
        if (panel.Shows(package, res))
        {
            isNew = false;
            return panel.Ui;
        }
        panel.PackageName = package;
        panel.ComponentName = res;
        panel.WorldSpace = true;
        var ui = panel.CreateUi();
        isNew = ui != null;
        return ui;
    }
}
