using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A named animation of a component: timed items that move, scale, fade or turn the component and its
/// children. It advances with the frame's unscaled time, whether or not the component is on the root,
/// and calls its completion callback once its last round has run its whole duration (at once, inside
/// <see cref="Play"/>, when that duration is 0).
/// </summary>
public sealed class UiTransition
{
    /// <summary>Slack for the sum of frame times, which float rounding leaves a hair short of the duration.</summary>
    private const float TimeSlack = 1e-4f;

    private readonly UiTweenItem[] _items;
    private Action? _onComplete;
    private float _elapsed;
    private int _roundsLeft;

    internal UiTransition(UiComponent owner, string name, UiTweenItem[] items)
    {
        Owner = owner;
        Name = name;
        _items = items;
        foreach (var item in items)
            Duration = Math.Max(Duration, item.End);
    }

    public string Name { get; }

    public UiComponent Owner { get; }

    /// <summary>Seconds one round takes.</summary>
    public float Duration { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>
    /// A development switch, on by default. Off, a transition that plays a number of rounds is at its end
    /// at once: <see cref="Play"/> puts every item at its end value and calls the completion callback
    /// before it returns, delay included. Endless transitions (spinners) still play. Lets a developer
    /// time or test a flow without the content's designed animations, the content itself unchanged.
    /// </summary>
    public static bool DesignedAnimations { get; set; } = true;

    /// <summary>
    /// Plays <paramref name="times"/> rounds (-1: until stopped) after <paramref name="delay"/> seconds,
    /// then calls <paramref name="onComplete"/>. Playing again while playing starts over; the earlier
    /// callback is dropped.
    /// </summary>
    public void Play(Action? onComplete = null, int times = 1, float delay = 0)
    {
        if (times == 0 || times < -1)
            throw new ArgumentOutOfRangeException(nameof(times), times, "a transition plays -1 (endless) or 1 or more times");
        if (!float.IsFinite(delay) || delay < 0)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "the delay must be a finite number of 0 or more");
        if (Owner.IsDisposed)
            return;
        _onComplete = onComplete;
        _roundsLeft = times;
        _elapsed = -delay;
        foreach (var item in _items)
            item.Started = false;
        if (!IsPlaying)
        {
            IsPlaying = true;
            UiRoot.Instance.AddPlaying(this);
        }
        if (!DesignedAnimations && times != -1)
        {
            Stop(setToComplete: true, processCallback: true);
            return;
        }
        Advance(0);
    }

    /// <summary>
    /// Stops playing; <paramref name="setToComplete"/> puts every item at its end value first, and
    /// <paramref name="processCallback"/> then calls the completion callback.
    /// </summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (!IsPlaying)
            return;
        if (setToComplete)
        {
            foreach (var item in _items)
                item.Apply(float.MaxValue);
        }
        Finish(processCallback);
    }

    /// <summary>Moves the transition on by <paramref name="seconds"/>.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying)
            return;
        _elapsed += seconds;
        if (_elapsed < 0)
            return;
        if (_elapsed + TimeSlack < Duration)
        {
            foreach (var item in _items)
                item.Apply(_elapsed);
            return;
        }
        foreach (var item in _items)
            item.Apply(float.MaxValue);
        if (_roundsLeft == -1 && Duration > 0)
        {
            _elapsed = Math.Max(0, _elapsed - Duration) % Duration;
            foreach (var item in _items)
                item.Started = false;
            return;
        }
        if (_roundsLeft > 1)
        {
            _roundsLeft--;
            _elapsed = Duration > 0 ? Math.Max(0, _elapsed - Duration) : 0;
            foreach (var item in _items)
                item.Started = false;
            if (Duration > 0)
                return;
            // Rounds of no length all end now.
        }
        Finish(processCallback: true);
    }

    private void Finish(bool processCallback)
    {
        IsPlaying = false;
        UiRoot.Current?.RemovePlaying(this);
        var callback = _onComplete;
        _onComplete = null;
        if (!processCallback || callback == null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
