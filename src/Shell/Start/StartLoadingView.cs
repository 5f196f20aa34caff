using Assets.Script.Config;
using Platform.Ui;

namespace Assets.Script.Start;

/// <summary>
/// The loading screen of the UI package "start" (component "StartLoadingView"), full screen on the UI
/// root: the progress bar "LoadProgress", the tip text "n10", the version text "n20", the waiting
/// indicator "n24" with its text "n24" → "n2" → "n2", and the message box "n11". A child that is
/// missing or of another kind leaves its part inert; without the component every call does nothing
/// (and <see cref="Dispose"/> still calls back). Created on first use of <see cref="Instance"/>, after
/// the boot has added the package. Main thread only.
/// </summary>
public sealed class StartLoadingView
{
    public const string PackageName = "start";
    public const string ViewName = "StartLoadingView";
    public const string HideActionName = "HideAction";
    public const string ProgressName = "LoadProgress";
    public const string TipsTextName = "n10";
    public const string VersionTextName = "n20";
    public const string LoadingDogName = "n24";
    public const string LoadingTextName = "n2";
    public const string MessageViewName = "n11";

    private static StartLoadingView? _instance;

    private readonly StartMessageView _messageView;
    private readonly UiProgressBar? _loadingProgress;
    private readonly UiText? _tipsText;
    private readonly UiText? _versionText;
    private readonly UiComponent? _loadingDogView;
    private readonly UiText? _loadingText;
    private UiComponent? _view;
    private Action? _hideCb;

    private StartLoadingView()
    {
        var created = UiPackages.CreateObject(PackageName, ViewName);
        _view = created as UiComponent;
        if (_view == null)
        {
            created?.Dispose();
            _messageView = new StartMessageView(null);
            return;
        }
        _loadingProgress = _view.GetChild(ProgressName) as UiProgressBar;
        _tipsText = _view.GetChild(TipsTextName) as UiText;
        _versionText = _view.GetChild(VersionTextName) as UiText;
        _loadingDogView = _view.GetChild(LoadingDogName) as UiComponent;
        _loadingText = (_loadingDogView?.GetChild(LoadingTextName) as UiComponent)?.GetChild(LoadingTextName) as UiText;
        _messageView = new StartMessageView(_view.GetChild(MessageViewName) as UiComponent);
        UiRoot.Instance.AddChild(_view);
        _view.MakeFullScreen();
        SetVersion(string.Empty);
    }

    public static StartLoadingView Instance => _instance ??= new StartLoadingView();

    /// <summary>The view was built and is not disposed yet.</summary>
    public bool HasView => _view is { IsDisposed: false };

    internal StartMessageView MessageView => _messageView;

    public void Show(bool show)
    {
        if (_view != null)
            _view.Visible = show;
    }

    /// <summary>Shows or hides the progress bar and the tip text together.</summary>
    public void ShowProgress(bool show)
    {
        if (_loadingProgress != null)
            _loadingProgress.Visible = show;
        if (_tipsText != null)
            _tipsText.Visible = show;
    }

    /// <summary>The bar's value, 0 to 100; a value that is not a number (a share of an empty total) is ignored.</summary>
    public void SetProgress(double progress)
    {
        if (_loadingProgress != null && double.IsFinite(progress))
            _loadingProgress.Value = progress;
    }

    public void SetTipsText(string? text)
    {
        if (_tipsText != null)
            _tipsText.Text = text ?? string.Empty;
    }

    public void SetVersion(string? version)
    {
        if (_versionText != null)
            _versionText.Text = version ?? string.Empty;
    }

    /// <summary>Shows the waiting indicator with text <paramref name="textId"/> of the text table.</summary>
    public void ShowLoadingDogView(int textId)
    {
        if (_loadingText != null)
            _loadingText.Text = ConfigLoader.Instance.GetTextById(textId);
        if (_loadingDogView != null)
            _loadingDogView.Visible = true;
    }

    public void HideLoadingDogView()
    {
        if (_loadingDogView != null)
            _loadingDogView.Visible = false;
    }

    public void ShowMessage(int tipsId, Action? confirm, Action? cancel) => _messageView.Show(tipsId, confirm, cancel);

    public void ShowMessage(string? title, string? content, string? confirmName, string? cancelName, Action? confirm, Action? cancel) =>
        _messageView.Show(title, content, confirmName, cancelName, confirm, cancel);

    /// <summary>Resets the message box's countdown tries.</summary>
    public void Reset() => _messageView.Reset();

    /// <summary>
    /// Plays the view's "HideAction" when it has one, then disposes the view and calls
    /// <paramref name="cb"/>; without the transition, or without a view, disposes and calls back at once.
    /// </summary>
    public void Dispose(Action? cb)
    {
        _hideCb = cb;
        _messageView.Dispose();
        var action = _view is { IsDisposed: false } ? _view.GetTransition(HideActionName) : null;
        if (action != null)
            action.Play(OnHideActionEnd);
        else
            OnHideActionEnd();
    }

    /// <summary>
    /// Disposes the instance (<see cref="Dispose"/>) and forgets it, so a later <see cref="Instance"/>
    /// builds a new view. With no instance, <paramref name="cb"/> is called at once.
    /// </summary>
    public static void Destroy(Action? cb)
    {
        var instance = _instance;
        _instance = null;
        if (instance == null)
            cb?.Invoke();
        else
            instance.Dispose(cb);
    }

    /// <summary>Drops the instance and its view without calling back (tests).</summary>
    internal static void ForgetInstance()
    {
        _instance?._messageView.Dispose();
        _instance?._view?.Dispose();
        _instance = null;
    }

    private void OnHideActionEnd()
    {
        _view?.Dispose();
        _view = null;
        var callback = _hideCb;
        _hideCb = null;
        callback?.Invoke();
    }
}
