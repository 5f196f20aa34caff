namespace Assets.Script.Config;

/// <summary>A global setting; row 1 holds the address of the client event log server.</summary>
public sealed class GlobalConfig
{
    public string Value = string.Empty;
}
