using System.Numerics;

namespace Platform.Ui;

/// <summary>
/// A component that clicks. Its title is shown by its child "title" (a text field); a controller
/// named "button" with pages "up" and "down" shows the pressed look. A disabled button draws greyed,
/// still takes touches (so nothing below it is clicked through it) and raises no click.
/// </summary>
public sealed class UiButton : UiComponent
{
    private const string TitleChild = "title";
    private const string ButtonController = "button";
    private const string UpPage = "up";
    private const string DownPage = "down";

    private UiText? _titleText;
    private UiController? _buttonController;
    private string _title = "";
    private bool _titleSetByCode;

    public UiButton()
    {
        Opaque = true;
    }

    /// <summary>The title; setting it replaces any translation.</summary>
    public string Title
    {
        get
        {
            RefreshTranslation();
            return _title;
        }
        set
        {
            RefreshTranslation();
            _titleSetByCode = true;
            ShowTitle(value);
        }
    }

    /// <summary>The text field that shows the title, or null.</summary>
    public UiText? TitleText => _titleText;

    public bool Enabled { get; set; } = true;

    /// <summary>The pointer went down on the button and is still over it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>
    /// Clicks the button as a tap would, at its centre: false, with nothing raised, when it is disabled
    /// or disposed.
    /// </summary>
    public bool PerformClick()
    {
        if (!Enabled || IsDisposed)
            return false;
        var centre = LocalToRoot(new Vector2(Width / 2, Height / 2));
        UiRoot.Instance.DispatchClick(this, centre, link: -1);
        return true;
    }

    internal override bool ChildrenGrayed => !Enabled;

    internal void Setup(string? title)
    {
        _titleText = GetChild(TitleChild) as UiText;
        // The button's own title (and its translation) decides what the title field shows.
        if (_titleText != null)
            _titleText.TranslationKey = null;
        _buttonController = GetController(ButtonController);
        if (title != null)
            SetPackageTitle(title);
        else if (_titleText != null)
            PackageTitle = _title = _titleText.Text;
    }

    internal void SetPackageTitle(string title)
    {
        _titleSetByCode = false;
        PackageTitle = title;
        ShowTitle(title);
    }

    internal string PackageTitle { get; set; } = "";

    internal override void ApplyTranslation(string? translated)
    {
        if (!_titleSetByCode)
            ShowTitle(translated ?? PackageTitle);
    }

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed)
            return;
        IsPressed = pressed;
        var controller = _buttonController;
        if (controller == null)
            return;
        var page = controller.GetPageIndex(pressed ? DownPage : UpPage);
        if (page >= 0)
            controller.SelectedIndex = page;
    }

    internal override void PrepareChildren() => RefreshTranslation();

    private void ShowTitle(string? title)
    {
        _title = title ?? "";
        if (_titleText != null)
            _titleText.SetPackageText(_title);
    }
}
