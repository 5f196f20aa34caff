namespace Platform.Animation;

/// <summary>
/// What one layer of an animator is doing: the state it plays and its time, and during a cross-fade the
/// state it fades from with that state's time. Times are in clip lengths.
/// </summary>
internal sealed class AnimatorLayerState
{
    public int State = -1;
    public float Time;
    public int PreviousState = -1;
    public float PreviousTime;

    /// <summary>Seconds the running cross-fade lasts; 0 when none runs.</summary>
    public float FadeDuration;
    public float FadeElapsed;
    public float Weight = 1f;

    /// <summary>Per pose slot: whether the layer's mask lets it move that node (null: every node).</summary>
    public bool[]? Mask;

    public bool IsFading => FadeDuration > 0f && PreviousState >= 0;

    public float FadeWeight => FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);

    public void Stop()
    {
        PreviousState = -1;
        FadeDuration = 0f;
        FadeElapsed = 0f;
    }
}
