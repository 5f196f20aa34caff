namespace Assets.Script.Config;

/// <summary>A UI text, in the current language's table.</summary>
public sealed class UiTextConfig
{
    public int Id;

    public string Name = string.Empty;

    public string Text = string.Empty;
}
