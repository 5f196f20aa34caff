using System.Numerics;
using Platform.Engine;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// The top of the UI tree, covering the screen. Its content scale maps design units to window pixels:
/// with a design resolution and a side to match, the scale fits that side to the screen and the root's
/// size in design units is the screen's size divided by the scale. Each frame, in the UI's place among
/// the drawers (after the scene and the HUD), it takes the pointer (touch 0), runs the playing
/// transitions on unscaled time, then draws the tree. Main thread only.
/// </summary>
public sealed class UiRoot : UiComponent, IDrawer
{
    private static UiRoot? _instance;

    private readonly List<UiTransition> _playing = new();
    private readonly List<UiTransition> _ticking = new();
    private readonly List<UiElement> _chain = new();
    private readonly UiPainter _painter = new();
    private UiElement? _pressed;
    private UiButton? _pressedButton;
    private int _pressedLink = -1;
    private UiElement? _touchTarget;
    private int _touchTargetFrame = -1;
    private float _scale = 1;

    private UiRoot()
    {
        Name = "UiRoot";
    }

    /// <summary>The root; while the engine runs it is among the frame's drawers.</summary>
    public static UiRoot Instance
    {
        get
        {
            var root = _instance ??= new UiRoot();
            if (FrameLoop.IsRunning && MainThread.IsMainThread)
                Graphics.AddDrawer(root);
            return root;
        }
    }

    /// <summary>The root if it was made, without adding it to the drawers.</summary>
    internal static UiRoot? Current => _instance;

    public int DrawOrder => DrawOrders.Ui;

    /// <summary>Window pixels per design unit.</summary>
    public float ContentScaleFactor => _scale;

    /// <summary>Design resolution; 0 until <see cref="SetContentScale"/> (the scale is then 1).</summary>
    public int DesignWidth { get; private set; }

    public int DesignHeight { get; private set; }

    public UiScreenMatch Match { get; private set; }

    /// <summary>Outlines of texts are drawn in eight directions instead of four.</summary>
    public bool EnhancedTextOutline { get; set; }

    /// <summary>The deepest touchable element under the pointer in this frame, or null.</summary>
    public UiElement? TouchTarget
    {
        get
        {
            if (_touchTargetFrame != GameTime.FrameCount)
            {
                _touchTarget = HitTestScreen(InputState.PointerPosition);
                _touchTargetFrame = GameTime.FrameCount;
            }
            return _touchTarget;
        }
    }

    /// <summary>The pointer is over a touchable element of the UI.</summary>
    public bool IsPointerOverUi => TouchTarget != null;

    /// <summary>
    /// Scales design units of <paramref name="designWidth"/> × <paramref name="designHeight"/> so that
    /// the matched side fills the screen; it is kept as the window's size changes.
    /// </summary>
    public void SetContentScale(int designWidth, int designHeight, UiScreenMatch match)
    {
        if (designWidth <= 0 || designHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(designWidth), "the design resolution must be above 0 on both sides");
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Match = match;
        ApplyScreen(ScreenFacts.Width, ScreenFacts.Height);
    }

    /// <summary>Window pixels per design unit for a screen, a design resolution and the side to match.</summary>
    public static float ComputeContentScale(int screenWidth, int screenHeight, int designWidth, int designHeight, UiScreenMatch match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || designWidth <= 0 || designHeight <= 0)
            return 1f;
        return match == UiScreenMatch.Width ? (float)screenWidth / designWidth : (float)screenHeight / designHeight;
    }

    public Vector2 ScreenToRoot(Vector2 screen) => screen / _scale;

    public Vector2 RootToScreen(Vector2 root) => root * _scale;

    /// <summary>The deepest touchable element at a point of window pixels, or null.</summary>
    public UiElement? HitTestScreen(Vector2 screen) => HitTest(ScreenToRoot(screen));

    /// <summary>Disposes every element on the root, stops every transition and forgets the pointer's press.</summary>
    public void Reset()
    {
        RemoveChildren(dispose: true);
        _ticking.Clear();
        _ticking.AddRange(_playing);
        foreach (var transition in _ticking)
            transition.Stop(setToComplete: false);
        _playing.Clear();
        _ticking.Clear();
        ReleasePress();
        _touchTarget = null;
        _touchTargetFrame = -1;
    }

    /// <summary>Back to a scale of 1 with no design resolution (tests).</summary>
    internal void ForgetContentScale()
    {
        DesignWidth = DesignHeight = 0;
        Match = UiScreenMatch.Width;
        _scale = 1;
    }

    /// <summary>The frame's UI work: screen size, pointer, transitions, then drawing.</summary>
    public void Draw()
    {
        Update(GameTime.UnscaledDeltaTime);
        var backend = Graphics.CurrentBackend;
        if (backend == null)
            return;
        _painter.Begin();
        try
        {
            var state = new UiDrawState(Matrix3x2.CreateScale(_scale), 1f, false);
            Render(state, _painter);
        }
        finally
        {
            _painter.End();
        }
    }

    /// <summary>Takes the screen's current size (the frame does this too).</summary>
    internal void RefreshScreen() => ApplyScreen(ScreenFacts.Width, ScreenFacts.Height);

    internal void Update(float unscaledDelta)
    {
        RefreshScreen();
        HandlePointer();
        AdvanceTransitions(unscaledDelta);
    }

    internal void AddPlaying(UiTransition transition)
    {
        if (!_playing.Contains(transition))
            _playing.Add(transition);
    }

    internal void RemovePlaying(UiTransition transition) => _playing.Remove(transition);

    /// <summary>
    /// Raises a click on <paramref name="pressed"/> and then on each parent: link handlers first when a
    /// link was clicked, then the elements' click handlers, and list item clicks for items of lists. A
    /// disabled button stops the click, and so does a handler that stops propagation.
    /// </summary>
    internal void DispatchClick(UiElement pressed, Vector2 position, int link)
    {
        var context = new UiEventContext(pressed, position);
        if (link >= 0 && pressed is UiText text && link < text.LinkCount)
        {
            context.Data = text.GetLinkData(link);
            text.RaiseLinkClicked(context);
            context.Data = null;
        }
        _chain.Clear();
        for (var e = pressed; e != null; e = e.Parent)
            _chain.Add(e);
        // Handlers may change the tree; the chain is the one the click began with.
        var chain = _chain.ToArray();
        foreach (var element in chain)
        {
            if (element.IsDisposed || (element is UiButton { Enabled: false }))
                break;
            element.RaiseClicked(context);
            if (element.Parent is UiList list)
                list.RaiseItemClicked(element, context);
            if (context.IsPropagationStopped)
                break;
        }
    }

    private void ApplyScreen(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            _scale = 1f;
            if (DesignWidth > 0)
                ResizeTo(DesignWidth, DesignHeight);
            return;
        }
        _scale = DesignWidth > 0 ? ComputeContentScale(screenWidth, screenHeight, DesignWidth, DesignHeight, Match) : 1f;
        ResizeTo(screenWidth / _scale, screenHeight / _scale);
    }

    private void ResizeTo(float width, float height)
    {
        if (width == Width && height == Height)
            return;
        SetSize(width, height);
        for (var i = 0; i < ChildCount; i++)
        {
            var child = GetChildAt(i)!;
            if (child.FullScreen)
            {
                child.SetPosition(0, 0);
                child.SetSize(width, height);
            }
        }
    }

    private void HandlePointer()
    {
        var position = ScreenToRoot(InputState.PointerPosition);
        _touchTarget = HitTest(position);
        _touchTargetFrame = GameTime.FrameCount;
        var target = _touchTarget;

        if (InputState.GetPointerDown())
        {
            ReleasePress();
            _pressed = target;
            _pressedLink = target is UiText text ? text.LinkAt(text.RootToLocal(position)) : -1;
            _pressedButton = ButtonOf(target);
        }

        var over = _pressed != null && target != null && (target == _pressed || target.IsDescendantOf(_pressed));
        if (_pressedButton != null)
            _pressedButton.SetPressed(InputState.GetPointer() && over && _pressedButton.Enabled && !_pressedButton.IsDisposed);

        if (!InputState.GetPointerUp())
            return;
        var pressed = _pressed;
        var link = _pressedLink;
        ReleasePress();
        if (pressed == null || pressed.IsDisposed || !over || !pressed.OnStage)
            return;
        if (link >= 0 && pressed is UiText pressedText && pressedText.LinkAt(pressedText.RootToLocal(position)) != link)
            link = -1;
        DispatchClick(pressed, position, link);
    }

    private void ReleasePress()
    {
        _pressedButton?.SetPressed(false);
        _pressedButton = null;
        _pressed = null;
        _pressedLink = -1;
    }

    private static UiButton? ButtonOf(UiElement? element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (e is UiButton button)
                return button;
        }
        return null;
    }

    private void AdvanceTransitions(float seconds)
    {
        if (_playing.Count == 0)
            return;
        _ticking.Clear();
        _ticking.AddRange(_playing);
        foreach (var transition in _ticking)
            transition.Advance(seconds);
        _ticking.Clear();
    }
}
