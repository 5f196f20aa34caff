using System.Numerics;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.Input;
using Platform.Lua;
using Platform.Ui;

namespace Assets.Script.Fight.Manager;

/// <summary>
/// The on-screen movement stick: it follows the first touch (the pointer), moves its knob within the
/// background and reports begin, move (direction with y up, and the angle from straight up, clockwise,
/// 0 … 360) and end to a Lua function as (event, x, y, angle). Held W, A, S or D let a touch that begins on
/// a named UI element steer anyway, as a keyboard stand-in for a second thumb; without a touch, the
/// platform's stick direction (W, A, S, D on the desktop, or a scripted input path) steers it. Positions of the stick's
/// parts are their centres; the view's in its parent's space, the children's in the view's. Ticks on the
/// main-thread tick while enabled.
/// </summary>
[ScriptFacing]
public sealed class JoyStick
{
    public const int EvtMoveBegin = 1;
    public const int EvtMoveEnd = 2;
    public const int EvtMoving = 3;

    /// <summary>Alpha of the view while nobody steers.</summary>
    public const float IdleAlpha = 0.3f;

    private static JoyStick? _instance;

    private readonly OnUpdateDelegate _tick;
    private UiComponent? _view;
    private UiElement? _bg;
    private UiElement? _idleIcon;
    private UiElement? _knob;
    private float _angle;
    private float _offset = 1;
    private Vector2 _pointPosition;
    private Vector2 _origPos;
    private Vector2 _origTouchPos;
    private bool _isMoving;
    private bool _stickSteering;
    private bool _subscribed;
    private LuaFunction? _evtFunc;

    private JoyStick()
    {
        _tick = OnUpdate;
    }

    public static JoyStick Instance => _instance ??= new JoyStick();

    /// <summary>Without any touch, keep the last state instead of ending.</summary>
    public bool AlwaysMove { get; set; }

    /// <summary>True: input is ignored. <see cref="Init"/> sets it.</summary>
    public bool IsStop { get; set; }

    /// <summary>The current direction, length at most 1, y up.</summary>
    [ScriptHidden]
    public Vector2 Direction => _pointPosition;

    [ScriptHidden]
    public float Angle => _angle;

    [ScriptHidden]
    public bool IsMoving => _isMoving;

    /// <summary>The stick's resting position in screen pixels, y from the bottom.</summary>
    [ScriptHidden]
    public Vector2 OrigTouchPos => _origTouchPos;

    /// <summary>Takes <paramref name="view"/> (children "Background", "IdleIcon", "Knob") as the stick and <paramref name="evtFunc"/> as the receiver; stopped until scripts clear <see cref="IsStop"/>.</summary>
    public void Init(UiComponent? view, LuaFunction? evtFunc)
    {
        _view = view;
        _bg = view?.GetChild("Background");
        _idleIcon = view?.GetChild("IdleIcon");
        _knob = view?.GetChild("Knob");
        if (view == null || _bg == null || _knob == null)
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "JoyStick.Init: the view lacks Background or Knob");
        _origPos = view == null ? Vector2.Zero : Center(view);
        var screen = view == null ? Vector2.Zero : UiRoot.Instance.RootToScreen(ParentToRoot(view, _origPos));
        _origTouchPos = new Vector2(screen.X, ScreenFacts.Height - screen.Y);
        _offset = 1;
        _evtFunc = evtFunc;
        IsStop = true;
    }

    /// <summary>Shows or hides the view and ticks only while shown.</summary>
    public void SetEnable(bool enable)
    {
        if (_view != null)
            _view.Visible = enable;
        if (enable && !_subscribed)
            UnionMonoMgr.Instance.OnUpdate += _tick;
        else if (!enable && _subscribed)
            UnionMonoMgr.Instance.OnUpdate -= _tick;
        _subscribed = enable;
    }

    public void ForceEnd() => OnTouchEnd();

    /// <summary>One frame of input; the main-thread tick calls it while the stick is enabled.</summary>
    public void OnUpdate()
    {
        if (IsStop || _view == null)
            return;
        if (InputState.TouchCount > 0)
        {
            // A finger takes over from the keyboard's steering.
            if (_stickSteering)
                OnTouchEnd();
            var touch = InputState.GetTouch(0);
            if (touch.Phase == TouchPhase.Began)
                OnTouchBegin(InputState.PointerPosition);
            OnTouch(touch.Position);
            // A lifted finger ends the steering unless the stick keeps its last state without touches.
            if (touch.Phase == TouchPhase.Ended && !AlwaysMove)
                OnTouchEnd();
            return;
        }
        var stick = InputState.StickDirection;
        if (stick != Vector2.Zero && (_stickSteering || !_isMoving))
        {
            OnStick(stick);
            return;
        }
        if (!AlwaysMove)
            OnTouchEnd();
    }

    /// <summary>Disables the current stick and forgets it.</summary>
    public static void Destroy()
    {
        _instance?.SetEnable(false);
        _instance = null;
    }

    private void OnTouchBegin(Vector2 pointer)
    {
        if (_isMoving || _view == null)
            return;
        var steeringKey = InputState.GetKey(Key.W) || InputState.GetKey(Key.A) || InputState.GetKey(Key.S) || InputState.GetKey(Key.D);
        if (!steeringKey && UiRoot.Instance.HitTestScreen(pointer) is { } touched && !IsPartOfStick(touched) && !string.IsNullOrEmpty(touched.Name))
        {
            OnTouchEnd();
            return;
        }
        SetCenter(_view, ToParent(_view, pointer));
        if (_bg != null)
            _bg.Visible = true;
        if (_idleIcon != null)
            _idleIcon.Visible = false;
        _view.Alpha = 1;
        _isMoving = true;
        Send(EvtMoveBegin, Vector2.Zero, 0);
    }

    private void OnTouch(Vector2 pointer)
    {
        if (!_isMoving || _view == null || _bg == null || _knob == null)
            return;
        var p = ToParent(_view, pointer);
        var view = Center(_view);
        var travelX = (_bg.Width - _knob.Width) * 0.5f;
        var travelY = (_bg.Height - _knob.Height) * 0.5f;
        Steer(new Vector2(travelX > 0 ? (p.X - view.X) / travelX : 0, travelY > 0 ? (p.Y - view.Y) / travelY : 0));
    }

    /// <summary>
    /// Steering without a touch: the keyboard's W, A, S, D or a scripted path (<see cref="InputState.StickDirection"/>,
    /// y up). The stick begins where it rests, as if a thumb came down on its centre, and reports like a drag.
    /// </summary>
    private void OnStick(Vector2 direction)
    {
        if (_view == null || _bg == null || _knob == null)
            return;
        if (!_isMoving)
        {
            if (_idleIcon != null)
                _idleIcon.Visible = false;
            _bg.Visible = true;
            _view.Alpha = 1;
            _isMoving = true;
            _stickSteering = true;
            Send(EvtMoveBegin, Vector2.Zero, 0);
        }
        Steer(new Vector2(direction.X, 0f - direction.Y));
    }

    /// <summary>Moves the knob by <paramref name="d"/> (UI axes, y down; cut to length 1) and sends the moving event.</summary>
    private void Steer(Vector2 d)
    {
        if (_bg == null || _knob == null)
            return;
        var travelX = (_bg.Width - _knob.Width) * 0.5f;
        var travelY = (_bg.Height - _knob.Height) * 0.5f;
        var length = d.Length();
        if (length > 1)
            d /= length;
        var background = Center(_bg);
        SetCenter(_knob, background + new Vector2(d.X * travelX * _offset, d.Y * travelY * _offset));
        // 0 − y rather than −y: a centred knob reports +0, not −0, to the scripts.
        _pointPosition = new Vector2(d.X, 0f - d.Y);
        _angle = AngleFromUp(_pointPosition);
        _bg.Rotation = _angle;
        Send(EvtMoving, _pointPosition, _angle);
    }

    private void OnTouchEnd()
    {
        if (!_isMoving)
            return;
        _pointPosition = Vector2.Zero;
        if (_knob != null && _bg != null)
            SetCenter(_knob, Center(_bg));
        if (_view != null)
        {
            SetCenter(_view, _origPos);
            _view.Alpha = IdleAlpha;
        }
        if (_bg != null)
        {
            _bg.Visible = false;
            _bg.Rotation = 0;
        }
        if (_idleIcon != null)
            _idleIcon.Visible = true;
        _angle = 0;
        _isMoving = false;
        _stickSteering = false;
        Send(EvtMoveEnd, Vector2.Zero, 0);
    }

    /// <summary>Degrees from straight up, clockwise: up 0, right 90, down 180, left 270.</summary>
    public static float AngleFromUp(Vector2 direction)
    {
        var length = direction.Length();
        if (length < 1e-15f)
            return 0;
        var angle = MathF.Acos(Math.Clamp(direction.Y / length, -1f, 1f)) * (180f / MathF.PI);
        if (direction.X < 0)
            angle = -angle;
        return angle < 0 ? angle + 360 : angle;
    }

    private bool IsPartOfStick(UiElement element) => _view != null && element.IsDescendantOf(_view);

    private void Send(int evt, Vector2 direction, float value)
    {
        if (_evtFunc is not { IsAlive: true } function)
            return;
        try
        {
            var state = function.State;
            var callBase = state.BeginPCall(function);
            state.PushNumber(evt);
            state.PushNumber(direction.X);
            state.PushNumber(direction.Y);
            state.PushNumber(value);
            state.PCall(callBase, 4, 0);
            state.EndPCall(callBase);
        }
        catch (LuaException e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "JoyStick event: ", e.Message);
        }
    }

    private static Vector2 Center(UiElement element) => new(element.X + element.Width * 0.5f, element.Y + element.Height * 0.5f);

    private static void SetCenter(UiElement element, Vector2 center) =>
        element.SetPosition(center.X - element.Width * 0.5f, center.Y - element.Height * 0.5f);

    /// <summary>A pointer position (window pixels from the top left) in the space of <paramref name="element"/>'s parent.</summary>
    private static Vector2 ToParent(UiElement element, Vector2 pointer)
    {
        var root = UiRoot.Instance.ScreenToRoot(pointer);
        return element.Parent == null || element.Parent is UiRoot ? root : element.Parent.RootToLocal(root);
    }

    private static Vector2 ParentToRoot(UiElement element, Vector2 point) =>
        element.Parent == null || element.Parent is UiRoot ? point : element.Parent.LocalToRoot(point);
}
