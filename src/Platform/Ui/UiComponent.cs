using System.Numerics;

namespace Platform.Ui;

/// <summary>
/// An element with children, drawn in order (later children on top), and with the controllers and
/// transitions of its definition. Children are found by name (the first of that name) or by index.
/// When its size changes, children follow their anchors.
/// </summary>
public class UiComponent : UiElement
{
    private readonly List<UiElement> _children = new();
    private readonly List<UiController> _controllers = new();
    private readonly List<UiTransition> _transitions = new();

    public UiComponent()
        : base(touchable: true)
    {
    }

    /// <summary>The component's own rectangle takes touches, not only its children.</summary>
    public bool Opaque { get; set; }

    /// <summary>Children are drawn and touched only inside the component's rectangle.</summary>
    public bool Clip { get; set; }

    /// <summary>The definition this component was made from; null for one made in code.</summary>
    public string? DefinitionName { get; internal set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<UiElement> Children => _children;

    public IReadOnlyList<UiController> Controllers => _controllers;

    public IReadOnlyList<UiTransition> Transitions => _transitions;

    /// <summary>The first child named <paramref name="name"/>, or null.</summary>
    public UiElement? GetChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
                return child;
        }
        return null;
    }

    /// <summary>The child at <paramref name="index"/>, or null when there is none.</summary>
    public UiElement? GetChildAt(int index) => (uint)index < (uint)_children.Count ? _children[index] : null;

    /// <summary>Index of <paramref name="child"/> among the children, or -1.</summary>
    public int GetChildIndex(UiElement child) => _children.IndexOf(child);

    public UiElement AddChild(UiElement child) => AddChildAt(child, _children.Count);

    /// <summary>Adds (or moves) <paramref name="child"/> to position <paramref name="index"/>, taking it from its former parent.</summary>
    public virtual UiElement AddChildAt(UiElement child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed)
            throw new ObjectDisposedException(child.ToString());
        if (child == this || IsDescendantOf(child) || child is UiRoot)
            throw new ArgumentException("an element cannot contain itself or the root", nameof(child));
        if ((uint)index > (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "no such child position");
        if (child.Parent == this)
        {
            var current = _children.IndexOf(child);
            _children.RemoveAt(current);
            if (index > current)
                index--;
        }
        else
        {
            child.Parent?.RemoveChild(child);
        }
        _children.Insert(Math.Min(index, _children.Count), child);
        child.Parent = this;
        OnChildrenChanged();
        return child;
    }

    /// <summary>Takes <paramref name="child"/> out of this component; with <paramref name="dispose"/> it is disposed too.</summary>
    public void RemoveChild(UiElement child, bool dispose = false)
    {
        if (child == null || child.Parent != this)
            return;
        _children.Remove(child);
        child.Parent = null;
        OnChildrenChanged();
        if (dispose)
            child.Dispose();
    }

    public void RemoveChildren(bool dispose = false)
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            RemoveChild(_children[i], dispose);
    }

    public UiController? GetController(string name)
    {
        foreach (var controller in _controllers)
        {
            if (controller.Name == name)
                return controller;
        }
        return null;
    }

    public UiController? GetControllerAt(int index) => (uint)index < (uint)_controllers.Count ? _controllers[index] : null;

    public UiTransition? GetTransition(string name)
    {
        foreach (var transition in _transitions)
        {
            if (transition.Name == name)
                return transition;
        }
        return null;
    }

    public UiTransition? GetTransitionAt(int index) => (uint)index < (uint)_transitions.Count ? _transitions[index] : null;

    internal void AddController(UiController controller) => _controllers.Add(controller);

    internal void AddTransition(UiTransition transition) => _transitions.Add(transition);

    internal override UiElement? HitTest(Vector2 local)
    {
        if (!Touchable)
            return null;
        var inside = Contains(local);
        if (Clip && !inside)
            return null;
        PrepareChildren();
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            if (!child.IsShown)
                continue;
            if (!Matrix3x2.Invert(child.LocalMatrix, out var inverse))
                continue;
            var hit = child.HitTest(Vector2.Transform(local, inverse));
            if (hit != null)
                return hit;
        }
        return Opaque && inside ? this : null;
    }

    internal override void Render(in UiDrawState state, UiPainter painter)
    {
        PrepareChildren();
        RenderSelf(state, painter);
        if (_children.Count == 0)
            return;
        var clipped = Clip && painter.PushClip(state.Matrix, Width, Height);
        if (Clip && !clipped)
            return;
        var grayed = state.Grayed || ChildrenGrayed;
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (!child.IsShown || child.Alpha <= 0)
                continue;
            var childState = new UiDrawState(child.LocalMatrix * state.Matrix, state.Alpha * child.Alpha, grayed || child.Grayed);
            child.Render(childState, painter);
        }
        if (clipped)
            painter.PopClip();
    }

    /// <summary>Children draw greyed (a disabled button).</summary>
    internal virtual bool ChildrenGrayed => false;

    /// <summary>Brings the children up to date before they are drawn or touched (list layout, translations).</summary>
    internal virtual void PrepareChildren() { }

    /// <summary>What the component draws below its children; nothing for a plain component.</summary>
    internal virtual void RenderSelf(in UiDrawState state, UiPainter painter) { }

    internal virtual void OnChildrenChanged() { }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        var dx = Width - oldWidth;
        var dy = Height - oldHeight;
        foreach (var child in _children)
        {
            var x = child.X;
            var y = child.Y;
            var width = child.Width;
            var height = child.Height;
            switch (child.AnchorX)
            {
                case UiAnchor.Center: x += dx / 2; break;
                case UiAnchor.End: x += dx; break;
                case UiAnchor.Stretch: width += dx; break;
            }
            switch (child.AnchorY)
            {
                case UiAnchor.Center: y += dy / 2; break;
                case UiAnchor.End: y += dy; break;
                case UiAnchor.Stretch: height += dy; break;
            }
            child.SetPosition(x, y);
            child.SetSize(width, height);
        }
    }

    protected override void OnDisposed()
    {
        foreach (var transition in _transitions)
            transition.Stop(setToComplete: false, processCallback: false);
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            _children.RemoveAt(i);
            child.Parent = null;
            child.Dispose();
        }
    }
}
