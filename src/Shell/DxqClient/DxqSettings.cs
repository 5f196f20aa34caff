using System.Globalization;
using Platform.Engine;

namespace Assets.DxqClient.Script;

/// <summary>
/// The debug client's settings from the package settings file's "build" values: whether debugging is on
/// (<see cref="EnabledKey"/> = "true"), the one debug server it may connect to (<see cref="ServerKey"/>,
/// "host:port") and the debug client's key (<see cref="KeyKey"/>, 16 letters and digits). Debugging is on
/// only when all three are present and well formed; a release package carries none of them.
/// </summary>
public sealed class DxqSettings
{
    public const string EnabledKey = "debug_enabled";
    public const string ServerKey = "debug_server";
    public const string KeyKey = "debug_client_key";
    public const int KeyLength = 16;

    private DxqSettings(bool enabled, string? reason, string host, int port, string key)
    {
        Enabled = enabled;
        Reason = reason;
        Host = host;
        Port = port;
        Key = key;
    }

    public bool Enabled { get; }

    /// <summary>Why debugging is off, for the log; null when it is on.</summary>
    public string? Reason { get; }

    public string Host { get; }

    public int Port { get; }

    /// <summary>The key; never logged.</summary>
    public string Key { get; }

    /// <summary>The settings of the package the application runs from.</summary>
    public static DxqSettings Current => From(AppFacts.Settings.Build);

    public static DxqSettings From(IReadOnlyDictionary<string, string> build)
    {
        if (!build.TryGetValue(EnabledKey, out var enabled) || enabled != "true")
            return Off("debugging is not enabled in the package settings");
        if (!build.TryGetValue(KeyKey, out var key) || key.Length != KeyLength || !key.All(char.IsAsciiLetterOrDigit))
            return Off("the package settings hold no debug client key of " + KeyLength + " letters and digits");
        if (!build.TryGetValue(ServerKey, out var server))
            return Off("the package settings name no debug server");
        var colon = server.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(server.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port < 1 || port > 65535)
            return Off("the package settings' debug server is not host:port");
        return new DxqSettings(true, null, server[..colon], port, key);
    }

    /// <summary>Whether <paramref name="host"/> and <paramref name="port"/> name the configured server.</summary>
    public bool IsConfiguredServer(string? host, int port) =>
        Enabled && port == Port && string.Equals(host, Host, StringComparison.OrdinalIgnoreCase);

    private static DxqSettings Off(string reason) => new(false, reason, string.Empty, 0, string.Empty);
}
