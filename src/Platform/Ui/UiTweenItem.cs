namespace Platform.Ui;

/// <summary>One running item of a transition: its target element and the values it moves between.</summary>
internal sealed class UiTweenItem
{
    private readonly UiTweenDefinition _definition;
    private float _start0;
    private float _start1;

    public UiTweenItem(UiElement target, UiTweenDefinition definition)
    {
        Target = target;
        _definition = definition;
    }

    public UiElement Target { get; }

    public float End => _definition.Time + _definition.Duration;

    /// <summary>Start values have been taken (from the definition or the target) in this play.</summary>
    public bool Started { get; set; }

    /// <summary>Start values taken from the target stay for later rounds, so a repeating item does not drift.</summary>
    public bool HasCapturedStart { get; set; }

    /// <summary>Moves the target to where the item is <paramref name="elapsed"/> seconds after the transition started.</summary>
    public void Apply(float elapsed)
    {
        if (!Started)
        {
            if (elapsed < _definition.Time)
                return;
            Begin();
        }
        var duration = _definition.Duration;
        var progress = duration <= 0 ? 1f : (elapsed - _definition.Time) / duration;
        var eased = UiEasing.Apply(_definition.Ease, progress);
        var to = _definition.To;
        var value0 = _start0 + (to[0] - _start0) * eased;
        var value1 = to.Length > 1 ? _start1 + (to[1] - _start1) * eased : 0;
        if (progress >= 1)
        {
            value0 = to[0];
            value1 = to.Length > 1 ? to[1] : 0;
        }
        Set(value0, value1);
    }

    private void Begin()
    {
        Started = true;
        var from = _definition.From;
        if (from != null)
        {
            _start0 = from[0];
            _start1 = from.Length > 1 ? from[1] : 0;
            return;
        }
        if (HasCapturedStart)
            return;
        HasCapturedStart = true;
        var target = Target;
        switch (_definition.Property)
        {
            case UiTweenProperty.X: _start0 = target.X; break;
            case UiTweenProperty.Y: _start0 = target.Y; break;
            case UiTweenProperty.Position: _start0 = target.X; _start1 = target.Y; break;
            case UiTweenProperty.Scale: _start0 = target.ScaleX; _start1 = target.ScaleY; break;
            case UiTweenProperty.Alpha: _start0 = target.Alpha; break;
            case UiTweenProperty.Rotation: _start0 = target.Rotation; break;
        }
    }

    private void Set(float value0, float value1)
    {
        if (Target.IsDisposed)
            return;
        switch (_definition.Property)
        {
            case UiTweenProperty.X: Target.X = value0; break;
            case UiTweenProperty.Y: Target.Y = value0; break;
            case UiTweenProperty.Position: Target.SetPosition(value0, value1); break;
            case UiTweenProperty.Scale: Target.SetScale(value0, value1); break;
            case UiTweenProperty.Alpha: Target.Alpha = value0; break;
            case UiTweenProperty.Rotation: Target.Rotation = value0; break;
        }
    }
}
