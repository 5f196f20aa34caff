using System.Numerics;
using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// Anything in the UI tree. Positions and sizes are in design units in the parent's space: (X, Y) is
/// where the top-left corner sits when the element is neither scaled nor turned; scale and rotation
/// turn about the pivot, a point given as a fraction of the size. Main thread only.
/// </summary>
public abstract class UiElement
{
    private float _x;
    private float _y;
    private float _width;
    private float _height;
    private float _scaleX = 1;
    private float _scaleY = 1;
    private float _pivotX;
    private float _pivotY;
    private float _rotation;
    private float _alpha = 1;
    private bool[]? _gearPages;
    private int _translationVersion = -1;

    protected UiElement(bool touchable)
    {
        Touchable = touchable;
    }

    public string Name { get; set; } = "";

    public UiComponent? Parent { get; internal set; }

    /// <summary>Free slot for the element's owner.</summary>
    public object? Data { get; set; }

    public float X { get => _x; set => SetPosition(value, _y); }

    public float Y { get => _y; set => SetPosition(_x, value); }

    public float Width { get => _width; set => SetSize(value, _height); }

    public float Height { get => _height; set => SetSize(_width, value); }

    public float ScaleX { get => _scaleX; set => _scaleX = Finite(value, nameof(ScaleX)); }

    public float ScaleY { get => _scaleY; set => _scaleY = Finite(value, nameof(ScaleY)); }

    public float PivotX { get => _pivotX; set => _pivotX = Finite(value, nameof(PivotX)); }

    public float PivotY { get => _pivotY; set => _pivotY = Finite(value, nameof(PivotY)); }

    /// <summary>Degrees, clockwise.</summary>
    public float Rotation { get => _rotation; set => _rotation = Finite(value, nameof(Rotation)); }

    /// <summary>0 (invisible, still touchable) to 1; multiplies down the tree.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(Finite(value, nameof(Alpha)), 0f, 1f); }

    public bool Visible { get; set; } = true;

    /// <summary>The element takes touches (for a component: neither it nor anything in it does when false).</summary>
    public bool Touchable { get; set; }

    /// <summary>Drawn without colour and darker, with everything in it.</summary>
    public bool Grayed { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Shown: visible, and on a page of the controller that decides its display (if any).</summary>
    public bool IsShown => Visible && (GearController == null || _gearPages == null || IsOnGearPage());

    /// <summary>In the tree under <see cref="UiRoot.Instance"/>.</summary>
    public bool OnStage
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (e is UiRoot)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The package whose definition made this element; null for elements made in code.</summary>
    public UiPackage? Package { get; internal set; }

    public UiAnchor AnchorX { get; set; }

    public UiAnchor AnchorY { get; set; }

    internal UiController? GearController { get; private set; }

    /// <summary>Stretched to the root's size whenever the root's size changes.</summary>
    internal bool FullScreen { get; set; }

    /// <summary>Key of this element's text in the translations of <see cref="TranslationPackage"/> (component + "." + child name).</summary>
    internal string? TranslationKey { get; set; }

    /// <summary>The package whose definition lists this element as a child, and so holds its translations.</summary>
    internal UiPackage? TranslationPackage { get; set; }

    /// <summary>A click released over the element that was pressed. Handlers run on the main thread.</summary>
    public event Action<UiEventContext>? Clicked;

    public void SetPosition(float x, float y)
    {
        _x = Finite(x, nameof(X));
        _y = Finite(y, nameof(Y));
    }

    public void SetSize(float width, float height)
    {
        width = Math.Max(0, Finite(width, nameof(Width)));
        height = Math.Max(0, Finite(height, nameof(Height)));
        if (width == _width && height == _height)
            return;
        var oldWidth = _width;
        var oldHeight = _height;
        _width = width;
        _height = height;
        OnSizeChanged(oldWidth, oldHeight);
    }

    public void SetScale(float scaleX, float scaleY)
    {
        ScaleX = scaleX;
        ScaleY = scaleY;
    }

    public void SetPivot(float pivotX, float pivotY)
    {
        PivotX = pivotX;
        PivotY = pivotY;
    }

    /// <summary>Places the element at the root's origin with the root's size, and keeps it so when the screen changes.</summary>
    public void MakeFullScreen()
    {
        var root = UiRoot.Instance;
        root.RefreshScreen();
        SetPosition(0, 0);
        SetSize(root.Width, root.Height);
        FullScreen = true;
    }

    public bool IsDescendantOf(UiElement? ancestor)
    {
        if (ancestor == null)
            return false;
        for (var e = Parent; e != null; e = e.Parent)
        {
            if (e == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>Maps a point of this element's space to the root's design space.</summary>
    public Vector2 LocalToRoot(Vector2 point)
    {
        for (var e = this; e != null && e is not UiRoot; e = e.Parent)
            point = Vector2.Transform(point, e.LocalMatrix);
        return point;
    }

    /// <summary>Maps a point of the root's design space to this element's space.</summary>
    public Vector2 RootToLocal(Vector2 point)
    {
        if (this is UiRoot)
            return point;
        var matrix = Matrix3x2.Identity;
        for (var e = this; e != null && e is not UiRoot; e = e.Parent)
            matrix *= e.LocalMatrix;
        return Matrix3x2.Invert(matrix, out var inverse) ? Vector2.Transform(point, inverse) : new Vector2(float.NaN);
    }

    /// <summary>Maps a point of this element's space to window pixels (origin at the top left).</summary>
    public Vector2 LocalToScreen(Vector2 point) => UiRoot.Instance.RootToScreen(LocalToRoot(point));

    public Vector2 ScreenToLocal(Vector2 point) => RootToLocal(UiRoot.Instance.ScreenToRoot(point));

    /// <summary>Removes the element from its parent and frees what it holds; it cannot be used again.</summary>
    public void Dispose()
    {
        if (IsDisposed || this is UiRoot)
            return;
        Parent?.RemoveChild(this);
        IsDisposed = true;
        OnDisposed();
        Clicked = null;
    }

    /// <summary>Parent space from local space: pivot-centred scale and rotation, then the position.</summary>
    internal Matrix3x2 LocalMatrix
    {
        get
        {
            var pivot = new Vector2(_pivotX * _width, _pivotY * _height);
            if (_scaleX == 1 && _scaleY == 1 && _rotation == 0)
                return Matrix3x2.CreateTranslation(_x, _y);
            return Matrix3x2.CreateTranslation(-pivot)
                * Matrix3x2.CreateScale(_scaleX, _scaleY)
                * Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(pivot.X + _x, pivot.Y + _y);
        }
    }

    internal bool HasClickHandlers => Clicked != null;

    internal bool Contains(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height;

    /// <summary>The deepest touchable element at <paramref name="local"/> (this element's space), or null.</summary>
    internal virtual UiElement? HitTest(Vector2 local) => Touchable && Contains(local) ? this : null;

    internal abstract void Render(in UiDrawState state, UiPainter painter);

    internal void SetGear(UiController controller, bool[] pages)
    {
        GearController = controller;
        _gearPages = pages;
    }

    internal void RaiseClicked(UiEventContext context)
    {
        var handlers = Clicked;
        if (handlers == null)
            return;
        context.Sender = this;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<UiEventContext>)handler)(context);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>Brings the element's text up to the current branch's translation, unless code has set it since.</summary>
    internal void RefreshTranslation()
    {
        var version = UiPackages.TranslationVersion;
        if (_translationVersion == version)
            return;
        _translationVersion = version;
        if (TranslationKey != null && TranslationPackage != null)
            ApplyTranslation(TranslationPackage.Translate(TranslationKey));
    }

    /// <summary>Shows <paramref name="translated"/> (null: the package's own text) unless code set the text.</summary>
    internal virtual void ApplyTranslation(string? translated) { }

    protected virtual void OnSizeChanged(float oldWidth, float oldHeight) { }

    protected virtual void OnDisposed() { }

    private bool IsOnGearPage()
    {
        var index = GearController!.SelectedIndex;
        return (uint)index < (uint)_gearPages!.Length && _gearPages[index];
    }

    private static float Finite(float value, string name)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "must be a finite number");
        return value;
    }

    public override string ToString() => GetType().Name + " " + Name;
}
