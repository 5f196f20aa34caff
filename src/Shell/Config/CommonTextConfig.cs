namespace Assets.Script.Config;

/// <summary>A start-up text by id, in the current language's table.</summary>
public sealed class CommonTextConfig
{
    public int Id;

    public string Text = string.Empty;
}
