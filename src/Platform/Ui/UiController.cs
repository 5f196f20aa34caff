using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A named set of pages of a component, one of them selected. Children may show only on some pages;
/// buttons use a controller named "button" for their pressed look.
/// </summary>
public sealed class UiController
{
    private readonly string[] _pages;
    private int _selectedIndex;

    internal UiController(UiComponent owner, string name, IReadOnlyList<string> pages, int selected)
    {
        if (pages.Count == 0)
            throw new ArgumentException("a controller needs at least one page", nameof(pages));
        Owner = owner;
        Name = name;
        _pages = pages.ToArray();
        _selectedIndex = Math.Clamp(selected, 0, _pages.Length - 1);
        PreviousIndex = -1;
    }

    public string Name { get; }

    public UiComponent Owner { get; }

    public int PageCount => _pages.Length;

    public IReadOnlyList<string> PageNames => _pages;

    /// <summary>The page selected before the last change; -1 before any change.</summary>
    public int PreviousIndex { get; private set; }

    /// <summary>Raised after the selection changed.</summary>
    public event Action<UiController>? Changed;

    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if ((uint)value >= (uint)_pages.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, "controller " + Name + " has " + _pages.Length + " pages");
            if (value == _selectedIndex)
                return;
            PreviousIndex = _selectedIndex;
            _selectedIndex = value;
            var handlers = Changed;
            if (handlers == null)
                return;
            try
            {
                handlers(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public string SelectedPage
    {
        get => _pages[_selectedIndex];
        set
        {
            var index = GetPageIndex(value);
            if (index < 0)
                throw new ArgumentException("controller " + Name + " has no page " + value, nameof(value));
            SelectedIndex = index;
        }
    }

    /// <summary>Index of the page named <paramref name="page"/>, or -1.</summary>
    public int GetPageIndex(string page) => Array.IndexOf(_pages, page);

    public bool HasPage(string page) => GetPageIndex(page) >= 0;
}
