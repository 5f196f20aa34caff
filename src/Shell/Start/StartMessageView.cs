using System.Globalization;
using Assets.Script.Config;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.Ui;

namespace Assets.Script.Start;

/// <summary>
/// The message box inside the loading screen (its child "n11"): content text "n66" whose links open in
/// the system browser, a cancel button "n84", and a confirm button that is "n85" beside cancel or "n86"
/// alone. A box from the system-tip table may count down before its confirm buttons are enabled; the
/// length comes from the row's "ConfirmTime" list, one entry per countdown box shown since the last
/// <see cref="Reset"/>. A missing child leaves its part inert. Main thread only.
/// </summary>
public sealed class StartMessageView
{
    public const string CancelButtonName = "n84";
    public const string ConfirmButtonName = "n85";
    public const string SingleConfirmButtonName = "n86";
    public const string MessageTextName = "n66";

    /// <summary>The mode of <see cref="ToolKitsEx.OpenUrl"/> that opens the address with the system.</summary>
    private const int LinkOpenMode = 2;

    private readonly UiComponent? _view;
    private readonly UiButton? _cancelBtn;
    private readonly UiButton? _confirmBtn1;
    private readonly UiButton? _confirmBtn2;
    private readonly UiText? _messageText;
    private readonly OnUpdateDelegate _update;

    // The countdown format ({0} = seconds left); empty while no countdown runs.
    private string _confirmTickText = string.Empty;
    private int _tickCount = -1;
    private float _startShowTime;
    private string _confirmText = string.Empty;
    private int _tryCount;
    private bool _isInUpdate;
    private Action? _confirm;
    private Action? _cancel;

    /// <summary>Wires the box <paramref name="view"/> (null: a box that shows nothing) and hides it.</summary>
    public StartMessageView(UiComponent? view)
    {
        _update = Update;
        _view = view;
        if (view == null)
            return;
        _cancelBtn = view.GetChild(CancelButtonName) as UiButton;
        _confirmBtn1 = view.GetChild(ConfirmButtonName) as UiButton;
        _confirmBtn2 = view.GetChild(SingleConfirmButtonName) as UiButton;
        _messageText = view.GetChild(MessageTextName) as UiText;
        view.Visible = false;
        if (_cancelBtn != null)
            _cancelBtn.Clicked += _ => OnCancel();
        if (_confirmBtn1 != null)
            _confirmBtn1.Clicked += _ => OnConfirm();
        if (_confirmBtn2 != null)
            _confirmBtn2.Clicked += _ => OnConfirm();
        if (_messageText != null)
            _messageText.LinkClicked += OnClickLink;
    }

    /// <summary>Real seconds since start-up; tests drive it by hand.</summary>
    internal Func<float> Clock { get; set; } = static () => GameTime.RealTimeSinceStartup;

    public bool IsShown => _view is { IsDisposed: false, Visible: true };

    /// <summary>Seconds the running countdown still shows; −1 when the box has none.</summary>
    public int TickCount => _tickCount;

    /// <summary>Countdown boxes shown since the last <see cref="Reset"/>.</summary>
    public int TryCount => _tryCount;

    /// <summary>
    /// Shows the system-tip row <paramref name="tipsId"/>: its content, its confirm and cancel names
    /// (no cancel name: the one-button layout), and its countdown when "ConfirmTime" is set. An unknown
    /// id shows nothing.
    /// </summary>
    public void Show(int tipsId, Action? confirm, Action? cancel)
    {
        var row = ConfigLoader.Instance.GetConfig<SystemTipConfig>(tipsId);
        if (row == null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Message box not shown, no system tip:", tipsId);
            return;
        }
        _confirmText = row.ConfirmName;
        string confirmLabel;
        if (string.IsNullOrEmpty(row.ConfirmTime))
        {
            StopCountdown();
            confirmLabel = row.ConfirmName;
        }
        else
        {
            _confirmText = ConfigLoader.FormatTipsText(row.ConfirmName, true);
            var ticks = ConfigLoader.ConfirmTickCount(row.ConfirmTime, _tryCount);
            if (ticks <= 0)
            {
                StopCountdown();
                confirmLabel = _confirmText;
            }
            else
            {
                _confirmTickText = ConfigLoader.FormatTipsText(row.ConfirmName, false);
                _tickCount = ticks;
                _startShowTime = Clock();
                confirmLabel = FormatTick(_confirmTickText, _tickCount);
                AddUpdate();
            }
            _tryCount++;
        }
        Show(row.Title, row.Content, confirmLabel, row.CancelName, confirm, cancel);
    }

    /// <summary>
    /// Shows <paramref name="content"/> with the given button texts (an empty
    /// <paramref name="cancelName"/> gives the one-button layout); the title is not shown. The confirm
    /// buttons are enabled unless a countdown is running.
    /// </summary>
    public void Show(string? title, string? content, string? confirmName, string? cancelName, Action? confirm, Action? cancel)
    {
        _confirm = confirm;
        _cancel = cancel;
        var twoButtons = !string.IsNullOrEmpty(cancelName);
        if (_confirmBtn2 != null)
        {
            _confirmBtn2.Visible = !twoButtons;
            if (!twoButtons)
                _confirmBtn2.Title = confirmName ?? string.Empty;
        }
        if (_confirmBtn1 != null)
        {
            _confirmBtn1.Visible = twoButtons;
            if (twoButtons)
                _confirmBtn1.Title = confirmName ?? string.Empty;
        }
        if (_cancelBtn != null)
        {
            _cancelBtn.Visible = twoButtons;
            if (twoButtons)
                _cancelBtn.Title = cancelName!;
        }
        if (_messageText != null)
            _messageText.Text = content ?? string.Empty;
        if (_view == null || _view.IsDisposed)
            return;
        _view.Visible = true;
        SetConfirmEnabled(_tickCount <= 0);
    }

    /// <summary>The next countdown box starts again with the first "ConfirmTime" entry.</summary>
    public void Reset()
    {
        _tryCount = 0;
        StopCountdown();
    }

    public void OnConfirm() => Close(confirmed: true);

    public void OnCancel() => Close(confirmed: false);

    /// <summary>Opens the clicked link's data as an address in the system browser (http and https only).</summary>
    public void OnClickLink(UiEventContext context) =>
        ToolKitsEx.OpenUrl(string.Empty, context.Data ?? string.Empty, LinkOpenMode, false);

    /// <summary>
    /// The per-frame countdown: the count shown is the whole seconds left, rounded up, so N shows during
    /// the first second; when it reaches 0 the confirm buttons show their final text and are enabled.
    /// </summary>
    public void Update()
    {
        if (!IsShown || _confirmTickText.Length == 0)
            return;
        var now = Clock();
        var remaining = (int)MathF.Ceiling(_startShowTime + _tickCount - now);
        if (remaining == _tickCount)
            return;
        _tickCount = remaining;
        _startShowTime = now;
        SetConfirmTitles(_tickCount > 0 ? FormatTick(_confirmTickText, _tickCount) : _confirmText);
        if (_tickCount > 0)
            return;
        SetConfirmEnabled(true);
        RmvUpdate();
    }

    public void AddUpdate()
    {
        if (_isInUpdate)
            return;
        UnionMonoMgr.Instance.OnUpdate += _update;
        _isInUpdate = true;
    }

    public void RmvUpdate()
    {
        if (!_isInUpdate)
            return;
        UnionMonoMgr.Instance.OnUpdate -= _update;
        _isInUpdate = false;
    }

    /// <summary>Stops the countdown for good (the loading view is going away).</summary>
    internal void Dispose()
    {
        StopCountdown();
        _confirm = _cancel = null;
    }

    /// <summary>
    /// Hides the box and forgets both actions before running the chosen one, so that the action may
    /// show the box again.
    /// </summary>
    private void Close(bool confirmed)
    {
        if (_view != null && !_view.IsDisposed)
            _view.Visible = false;
        var action = confirmed ? _confirm : _cancel;
        _confirm = _cancel = null;
        StopCountdown();
        action?.Invoke();
    }

    /// <summary>
    /// Ends any countdown: no per-frame work, no count left, so a box shown later by text alone is not
    /// left with disabled buttons.
    /// </summary>
    private void StopCountdown()
    {
        _confirmTickText = string.Empty;
        _tickCount = -1;
        RmvUpdate();
    }

    private void SetConfirmTitles(string text)
    {
        if (_confirmBtn1 != null)
            _confirmBtn1.Title = text;
        if (_confirmBtn2 != null)
            _confirmBtn2.Title = text;
    }

    private void SetConfirmEnabled(bool enabled)
    {
        if (_confirmBtn1 != null)
            _confirmBtn1.Enabled = enabled;
        if (_confirmBtn2 != null)
            _confirmBtn2.Enabled = enabled;
    }

    /// <summary>The countdown format with the seconds; a format the table got wrong shows as it is.</summary>
    private static string FormatTick(string format, int seconds)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, seconds);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
