using Platform.Engine;
using Platform.Ui;

namespace Assets.Script.Start;

/// <summary>
/// The optional splash screen of the UI package "start": the component "BootSplashScreenView", shown
/// full screen over everything the root holds when it is built, whose "HideAction" transition is its
/// whole life. When the package has no such component there is no view and every call does nothing.
/// Created on first use of <see cref="Instance"/>, after the boot has added the package. Main thread only.
/// </summary>
public sealed class StartSplashView
{
    public const string PackageName = "start";
    public const string ViewName = "BootSplashScreenView";
    public const string HideActionName = "HideAction";

    private static StartSplashView? _instance;

    private UiComponent? _view;
    private UiTransition? _action;
    private Action? _onHideFinish;

    private StartSplashView()
    {
        var package = UiPackages.GetByName(PackageName);
        if (package == null || !package.Contains(ViewName))
            return;
        var created = package.CreateObject(ViewName);
        if (created is not UiComponent view)
        {
            created?.Dispose();
            EngineLog.Error("No UI:" + ViewName);
            return;
        }
        _view = view;
        _action = view.GetTransition(HideActionName);
        UiRoot.Instance.AddChild(view);
        view.MakeFullScreen();
    }

    public static StartSplashView Instance => _instance ??= new StartSplashView();

    /// <summary>The package holds a splash; false also once it has finished.</summary>
    public bool IsNeedShowView() => _view != null;

    /// <summary>
    /// Shows or hides the splash. Showing plays its hide animation, then disposes the view and calls
    /// <paramref name="onHideFinish"/> (at once when the view has no "HideAction"); a second show while
    /// it plays starts it over and only the latest callback is called. Without a view, nothing happens.
    /// </summary>
    public void Show(bool show, Action? onHideFinish)
    {
        if (_view == null)
            return;
        _view.Visible = show;
        if (!show)
            return;
        _onHideFinish = onHideFinish;
        if (_action == null)
            OnHideActionEnd();
        else
            _action.Play(OnHideActionEnd);
    }

    private void OnHideActionEnd()
    {
        _view?.Dispose();
        _view = null;
        _action = null;
        var callback = _onHideFinish;
        _onHideFinish = null;
        callback?.Invoke();
    }

    /// <summary>Forgets the instance so the next <see cref="Instance"/> builds from the package again (tests).</summary>
    internal static void ForgetInstance()
    {
        _instance?._view?.Dispose();
        _instance = null;
    }
}
