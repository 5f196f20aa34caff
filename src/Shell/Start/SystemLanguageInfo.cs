namespace Assets.Script.Start;

/// <summary>The SDK's answer to the language query, as JSON members of these names.</summary>
public sealed class SystemLanguageInfo
{
#pragma warning disable IDE1006 // the members carry the answer's own names
    public string? language { get; set; }

    public string? region { get; set; }

    public string? script { get; set; }
#pragma warning restore IDE1006
}
