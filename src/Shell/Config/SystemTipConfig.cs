namespace Assets.Script.Config;

/// <summary>A start-up message box, in the current language's table.</summary>
public sealed class SystemTipConfig
{
    public int Id;

    public int TipsType;

    public string Title = string.Empty;

    public string Content = string.Empty;

    public float Time;

    /// <summary>Countdown lengths in seconds, comma-separated, one per showing; empty for no countdown.</summary>
    public string ConfirmTime = string.Empty;

    /// <summary>With a countdown, the counting format before "(" and the final text inside the brackets.</summary>
    public string ConfirmName = string.Empty;

    /// <summary>Empty for a box with only a confirm button.</summary>
    public string CancelName = string.Empty;
}
