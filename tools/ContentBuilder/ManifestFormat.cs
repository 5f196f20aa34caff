/*
 * Replays a manifest in one pass over its entries and prints both the raw entries and what follows
 * from them. The pass writes each entry at once while filling the lookup by name, the asset
 * owners, the groups and the cache list. Load orders come afterwards, because a dependency may be
 * listed later than the bundle that needs it. Problems gather during both phases and are written
 * last; they do not make the result a failure.
 */
using System.Text.Json;
using Assets.KvAsset.Runtime;

namespace ContentBuilder;

/// <summary>
/// Build manifests ("manifest.dat"): every entry as read, beside its "check" ("ok" or why the client refuses
/// it), then what the client derives: asset → bundle (first bundle wins), groups, the cache list, each
/// bundle's load order of dependencies, and the problems found (unknown dependencies, cycles).
/// </summary>
public sealed class ManifestFormat : IFileFormat
{
    public string Name => "manifest";

    public bool Recognises(string path) => string.Equals(Path.GetFileName(path), ZBuildManifest.FileName, StringComparison.Ordinal);

    public string? WriteJson(string path, Utf8JsonWriter json)
    {
        var entries = ZManifestText.ReadFile(path, out var error);
        if (entries == null)
            return error;
        var byName = new Dictionary<string, ZBundleManifest>(StringComparer.Ordinal);
        var assets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var groups = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var cache = new List<string>();
        var problems = new List<string>();
        json.WriteStartObject();
        json.WriteStartArray("bundles");
        foreach (var entry in entries)
        {
            // A null result means the entry is accepted. A refused entry is still printed with its
            // reason, but adds nothing to the derived sections.
            var refused = ZManifestText.CheckEntry(entry);
            json.WriteStartObject();
            json.WriteString("check", refused ?? "ok");
            json.WritePropertyName("entry");
            ZManifestText.WriteEntry(json, entry);
            json.WriteEndObject();
            if (refused != null)
                continue;
            // Names are compared ordinally. A repeated entry stops here, so its assets, group and
            // cache flag are ignored and each name appears once under "loadOrder".
            if (!byName.TryAdd(entry.Name, entry))
            {
                problems.Add("\"" + entry.Name + "\" is listed again; the client keeps the first entry");
                continue;
            }
            if (entry.Cache)
                cache.Add(entry.Name);
            if (entry.GroupName.Length > 0)
            {
                if (!groups.TryGetValue(entry.GroupName, out var members))
                    groups[entry.GroupName] = members = new List<string>();
                members.Add(entry.Name);
            }
            foreach (var asset in entry.Asset)
            {
                // If bundles A and B both list asset x, in that order, x stays with A and the
                // problem names B as the later claimant. An asset listed twice within one entry is
                // reported too.
                if (!assets.TryAdd(asset, entry.Name))
                    problems.Add("asset \"" + asset + "\" of \"" + entry.Name + "\" is already in \"" + assets[asset] + "\"");
            }
        }
        json.WriteEndArray();

        json.WriteStartObject("assets");
        foreach (var (asset, bundle) in assets)
            json.WriteString(asset, bundle);
        json.WriteEndObject();
        json.WriteStartObject("groups");
        foreach (var (group, members) in groups)
        {
            json.WriteStartArray(group);
            foreach (var member in members)
                json.WriteStringValue(member);
            json.WriteEndArray();
        }
        json.WriteEndObject();
        json.WriteStartArray("cache");
        foreach (var name in cache)
            json.WriteStringValue(name);
        json.WriteEndArray();

        json.WriteStartObject("loadOrder");
        foreach (var entry in byName.Values)
        {
            foreach (var depend in entry.Depend)
            {
                // byName holds accepted entries only, so a dependency on a refused one is reported
                // here as well.
                if (!byName.ContainsKey(depend))
                    problems.Add("\"" + entry.Name + "\" depends on \"" + depend + "\", which no entry names");
            }
            var order = new List<string>();
            // The lookup gives null for a name without an accepted entry. A false result adds a
            // problem, yet whatever order was collected is still printed below.
            if (!ZBuildManifest.ResolveDependOrder(entry.Name, name => byName.GetValueOrDefault(name)?.Depend, order))
                problems.Add("\"" + entry.Name + "\" is on a cycle of \"Depend\"");
            json.WriteStartArray(entry.Name);
            foreach (var name in order)
                json.WriteStringValue(name);
            json.WriteEndArray();
        }
        json.WriteEndObject();
        // The writer only moves forward, so this section has to follow "loadOrder", which can
        // still add problems.
        json.WriteStartArray("problems");
        foreach (var problem in problems)
            json.WriteStringValue(problem);
        json.WriteEndArray();
        json.WriteEndObject();
        return null;
    }
}
