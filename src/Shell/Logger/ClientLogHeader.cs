namespace Assets.Script.Logger;

/// <summary>The header of a client event log post.</summary>
public sealed class ClientLogHeader
{
    public ClientLogHeader(string project, string versions)
    {
        Project = project ?? string.Empty;
        Versions = versions ?? string.Empty;
    }

    /// <summary>Sent as "project".</summary>
    public string Project { get; }

    /// <summary>Sent as "versions".</summary>
    public string Versions { get; }
}
