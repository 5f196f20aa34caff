namespace Platform.Ui;

public sealed class UiTransitionDefinition
{
    public string Name { get; set; } = "";

    /// <summary>Plays as soon as an instance is made.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>Rounds an automatic play runs; -1 repeats until stopped.</summary>
    public int AutoPlayTimes { get; set; } = 1;

    public List<UiTweenDefinition> Items { get; } = new();
}
