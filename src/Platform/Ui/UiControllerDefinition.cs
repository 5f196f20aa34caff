namespace Platform.Ui;

public sealed class UiControllerDefinition
{
    public string Name { get; set; } = "";

    /// <summary>Page names, in page order; at least one.</summary>
    public List<string> Pages { get; } = new();

    public int Selected { get; set; }
}
