using Assets.Script.AssetLoader;
using Assets.Script.Logger;
using Platform.Ui;

namespace Assets.Script.Lua;

/// <summary>Whole views for scripts: a component of a UI package made and shown on the UI root, and taken away again.</summary>
public static partial class LuaUseKit
{
    /// <summary>
    /// Makes component <paramref name="componentName"/> of UI package <paramref name="packageName"/> (loaded
    /// through <see cref="UiLoader"/> when needed) and puts it on top of the UI root at <paramref name="x"/>,
    /// <paramref name="y"/> in the root's design units. Null, with a warning, when the package or the
    /// component is missing or the component is not a component.
    /// </summary>
    public static UiComponent? AddRootView(string packageName, string componentName, float x, float y)
    {
        if (string.IsNullOrEmpty(packageName) || string.IsNullOrEmpty(componentName))
            return null;
        var package = UiPackages.GetByName(packageName) ?? UiLoader.Instance.Load(packageName);
        if (package?.CreateObject(componentName) is not UiComponent view)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "AddRootView: no component " + componentName + " in UI package " + packageName);
            return null;
        }
        view.SetPosition(x, y);
        UiRoot.Instance.AddChild(view);
        return view;
    }

    /// <summary>Takes a view off its parent and disposes it; null or an already disposed view is ignored.</summary>
    public static void RemoveView(UiElement? view)
    {
        if (view == null || view.IsDisposed)
            return;
        if (view.Parent != null)
            view.Parent.RemoveChild(view, dispose: true);
        else
            view.Dispose();
    }
}
