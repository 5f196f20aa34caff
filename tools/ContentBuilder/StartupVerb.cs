/*
 * Merges startup data from an optional source file with command-line values, checks the result and
 * writes it as UTF-8 JSON. Run does this in a fixed order: parse the arguments, load the source,
 * apply the options, call Validate, then write, so a refused result never touches the output file.
 * Validate is also the check StartupDataStep applies during a build, so a rule changed there
 * affects both ways of producing the file. Exceptions, such as an unreadable source, are left to
 * Program.Main, which turns them into a failure exit code.
 */
using System.Text;
using Assets.Script.Start;
using Platform.IO;

namespace ContentBuilder;

/// <summary>Writes the startup data "startup.dat" from a source object and command-line values.</summary>
public sealed class StartupVerb : IVerb
{
    private const string OutOption = "--out";
    private const string SourceOption = "--source";
    private const string NameOption = "--name";
    private const string VersionOption = "--version";
    private const string BundleIdOption = "--bundle-id";
    private const string ServersOption = "--servers";
    private const string HttpDnsOption = "--httpdns";
    private const string TokenFileOption = "--httpdns-token-file";

    public string Name => "startup";

    public string Summary => "write the startup data (startup.dat)";

    public string Usage =>
        "usage: startup --out FILE [--source FILE] [--name NAME] [--version V] [--bundle-id ID]\n"
        + "               [--servers URL[,URL...]] [--httpdns URL] [--httpdns-token-file FILE]\n"
        + "  --out FILE                 the startup data to write\n"
        + "  --source FILE              a startup data object to start from (members: Name, Server, Version,\n"
        + "                             BundleId, HttpDnsServer, HttpDnsToken); the options below replace its values\n"
        + "  --servers LIST             configuration server addresses, comma-separated, tried in order\n"
        + "                             (http:// or https:// addresses, or file:// and an absolute path)\n"
        + "  --httpdns URL              base address of the HTTP-DNS service\n"
        + "  --httpdns-token-file FILE  a file holding the HTTP-DNS account token (kept off the command line)";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args,
            [OutOption, SourceOption, NameOption, VersionOption, BundleIdOption, ServersOption, HttpDnsOption, TokenFileOption],
            [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 0)
            return Program.UsageError(this, "unexpected argument \"" + parsed.Positionals[0] + "\"");
        // The empty default makes a missing --out and an empty one the same usage error.
        var output = parsed.Option(OutOption, string.Empty);
        if (output.Length == 0)
            return Program.UsageError(this, "--out is missing");

        // Without --source the options are applied to a fresh object, and members not given keep
        // its defaults.
        var data = new StartupData();
        var source = parsed.Option(SourceOption, string.Empty);
        if (source.Length > 0)
        {
            var read = StartupData.Parse(File.ReadAllText(source), out error);
            if (read == null)
                return Program.Failure(this, source + ": " + error);
            data = read;
        }
        data.Name = Pick(parsed, NameOption, data.Name);
        data.Version = Pick(parsed, VersionOption, data.Version);
        data.BundleId = Pick(parsed, BundleIdOption, data.BundleId);
        data.HttpDnsServer = Pick(parsed, HttpDnsOption, data.HttpDnsServer);
        var servers = parsed.Option(ServersOption, string.Empty);
        if (servers.Length > 0)
            data.Server = servers.Split(',').ToList();
        var tokenFile = parsed.Option(TokenFileOption, string.Empty);
        // Trimming drops the line break that often ends a text file, which would otherwise fail
        // the digits-only check in Validate.
        if (tokenFile.Length > 0)
            data.HttpDnsToken = File.ReadAllText(tokenFile).Trim();

        // Checking after the merge covers values from the source file as well as those from
        // options.
        error = Validate(data);
        if (error != null)
            return Program.Failure(this, error);
        AtomicFile.WriteAllBytes(output, Encoding.UTF8.GetBytes(data.ToJson()));
        Console.Out.WriteLine("wrote " + output);
        return ExitCodes.Ok;
    }

    /// <summary>Null when the client can use <paramref name="data"/>, else the first reason it cannot.</summary>
    public static string? Validate(StartupData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Version is passed on even when null, so CheckAddressLevel decides whether it may be
        // missing. The other members checked below may be absent.
        var reason = ContentTree.CheckAddressLevel(data.Version);
        if (reason != null)
            return "Version \"" + data.Version + "\" cannot be one level of the configuration servers' paths: " + reason;
        // A null server list counts as empty and passes; one bad entry refuses the whole object.
        foreach (var server in data.Server ?? [])
        {
            if (!IsServer(server))
                return "Server \"" + server + "\" is neither an http(s) address nor file:// and an absolute path";
        }
        if (!string.IsNullOrEmpty(data.HttpDnsServer) && !IsWebAddress(data.HttpDnsServer))
            return "HttpDnsServer \"" + data.HttpDnsServer + "\" is not an http(s) address";
        // IsAsciiDigit accepts only 0 to 9, whereas char.IsDigit would also let digits of other
        // scripts through.
        if (!string.IsNullOrEmpty(data.HttpDnsToken) && !data.HttpDnsToken.All(char.IsAsciiDigit))
            return "HttpDnsToken is not decimal digits";
        return null;
    }

    // The option's value when given, else the source's.
    private static string? Pick(VerbArguments parsed, string option, string? current)
    {
        // An option given as an empty string counts as not given, so it cannot clear a value that
        // came from the source.
        var value = parsed.Option(option, string.Empty);
        return value.Length > 0 ? value : current;
    }

    private static bool IsServer(string server)
    {
        if (server.StartsWith(StartupConfig.FileScheme, StringComparison.Ordinal))
            return Path.IsPathFullyQualified(server[StartupConfig.FileScheme.Length..]);
        return IsWebAddress(server);
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
