namespace Platform.Animation;

/// <summary>
/// Where a layer's state stands: its name, the time in clip lengths (a looping state counts its loops in
/// the whole part), the clip's length in seconds and whether it loops.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
