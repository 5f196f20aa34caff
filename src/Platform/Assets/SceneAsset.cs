/*
 * Reads a scene payload into settings and an ordered entry list, then makes the scene's objects
 * from that list. TryRead parses and checks the JSON, handing the settings to ReadSettings and the
 * members of "objects" to ReadEntry, and returns null with a reason at the first problem. Link
 * then takes the bundle, loads the object templates the entries name and links the assets used by
 * trees written in the scene itself. InstantiateObjects relies on both results, so it belongs
 * after a successful Link.
 */
using System.Numerics;
using System.Text.Json;
using Platform.Bundles;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Assets;

/// <summary>
/// A scene: settings and the objects made when it loads. The payload is JSON:
/// <code>
/// { "settings": { "clearColor": [18, 20, 28, 255] },        // RGBA 0..255; other members are kept as written
///   "objects": [
///     { "name": "Camera", "components": [ ... ], "children": [ ... ] },   // a tree, as in an object template
///     { "template": "Tree", "name": "Tree 1", "position": [2, 0, 0] }     // an object template of the same bundle
///   ] }
/// </code>
/// A template use may give "name", "active", "position", "rotation" and "scale" for the template's root,
/// but no components or children. Templates are resolved when the scene is loaded from its bundle.
/// </summary>
public sealed class SceneAsset : Asset
{
    /// <summary>
    /// Runs parallel to Entries: slot i holds the template of entry i and stays null when that
    /// entry carries its own tree. Until Link fills it, every slot is null.
    /// </summary>
    private ObjectTemplateAsset?[] _templates;
    /// <summary>
    /// Covers the trees written in the scene only; an ObjectTemplateAsset passes on the assets it
    /// linked for its own tree.
    /// </summary>
    private TemplateAssets? _assets;

    private SceneAsset(string name, SceneSettings settings, IReadOnlyList<SceneEntry> entries, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        Settings = settings;
        Entries = entries;
        _templates = new ObjectTemplateAsset?[entries.Count];
    }

    public override AssetKind Kind => AssetKind.Scene;

    public SceneSettings Settings { get; }

    public IReadOnlyList<SceneEntry> Entries { get; }

    /// <summary>Makes the scene's objects at the top of the active scene, in order. Main thread only.</summary>
    internal void InstantiateObjects()
    {
        ThrowIfUnloaded();
        MainThread.Assert("Making a scene's objects");
        for (var i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            if (entry.Node != null)
            {
                TemplateInstantiator.Instantiate(entry.Node, null, null, _assets);
                continue;
            }
            // An entry without a tree names a template. A null or unloaded one costs just this
            // object: a warning is logged and the loop goes on.
            var template = _templates[i];
            if (template == null || template.IsUnloaded)
            {
                EngineLog.Warning("Scene \"" + Name + "\": template \"" + entry.TemplateName + "\" is no longer loaded; its object is skipped");
                continue;
            }
            template.Instantiate(null, entry.Overrides);
        }
    }

    internal override string? Link(BundleFile bundle)
    {
        var templates = new ObjectTemplateAsset?[Entries.Count];
        for (var i = 0; i < Entries.Count; i++)
        {
            var name = Entries[i].TemplateName;
            if (name == null)
                continue;
            // Checked before loading so that a name absent from the bundle and an entry that fails
            // to load give different reasons.
            if (!bundle.Contains(name, AssetKind.ObjectTemplate))
                return MissingTemplate(name);
            templates[i] = bundle.LoadAsset(name, AssetKind.ObjectTemplate, out var reason) as ObjectTemplateAsset;
            if (templates[i] == null)
                return "its template \"" + name + "\" could not be loaded: " + reason;
        }
        // Stored only after every named template has loaded; the early returns above leave the
        // previous slots as they were.
        _templates = templates;
        var trees = new List<TemplateNode>();
        foreach (var entry in Entries)
        {
            if (entry.Node != null)
                trees.Add(entry.Node);
        }
        _assets = TemplateAssets.Link(trees, bundle, out var problem);
        return problem;
    }

    internal static string MissingTemplate(string templateName) => "its template \"" + templateName + "\" is not in the bundle";

    internal static SceneAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        // The document is disposed when this method returns, so nothing the asset keeps may still
        // read from it.
        using var document = JsonRead.Parse(payload, out reason);
        if (document == null)
            return null;
        var root = document.RootElement;
        reason = JsonRead.RequireObject(root, "a scene");
        if (reason != null)
            return null;

        var settings = SceneSettings.Default;
        if (!JsonRead.Object(root, "settings", "settings", out var settingsElement, out var hasSettings, out reason))
            return null;
        if (hasSettings)
        {
            var settingsRead = ReadSettings(settingsElement, out reason);
            if (settingsRead == null)
                return null;
            settings = settingsRead;
        }

        var entries = new List<SceneEntry>();
        if (!JsonRead.Array(root, "objects", "objects", out var objects, out var hasObjects, out reason))
            return null;
        if (hasObjects)
        {
            // The index numbers the entries for the paths in error reasons, while nodes adds up
            // objects over the whole scene.
            var index = 0;
            var nodes = 0;
            foreach (var item in objects.EnumerateArray())
            {
                var entry = ReadEntry(item, "objects[" + index++ + "]", out reason);
                if (entry == null)
                    return null;
                // A tree counts all its nodes, a template use counts as 1 whatever the template
                // holds. A tree of 5 nodes and two template uses make 7.
                nodes += entry.Node?.CountNodes() ?? 1;
                if (nodes > TemplateReader.MaxNodes)
                {
                    reason = "more than " + TemplateReader.MaxNodes + " objects";
                    return null;
                }
                entries.Add(entry);
            }
        }
        return new SceneAsset(name, settings, entries, metadata);
    }

    private static SceneSettings? ReadSettings(JsonElement element, out string? reason)
    {
        // Stays null when no clear colour is written, which keeps "not given" apart from black.
        Color32? clear = null;
        Span<float> rgba = stackalloc float[4];
        if (!JsonRead.Numbers(element, "clearColor", "settings.clearColor", rgba, out var hasClear, out reason))
            return null;
        if (hasClear)
        {
            foreach (var channel in rgba)
            {
                // The floor comparison refuses fractions: 18.5 floors to 18 and fails, 18 passes.
                // After this check the byte casts below lose nothing.
                if (channel < 0 || channel > 255 || channel != MathF.Floor(channel))
                {
                    reason = "\"settings.clearColor\" channels must be whole numbers from 0 to 255";
                    return null;
                }
            }
            clear = new Color32((byte)rgba[0], (byte)rgba[1], (byte)rgba[2], (byte)rgba[3]);
        }
        // Clone copies the element out of the document, so the values outlive its disposal in
        // TryRead. The whole settings object is kept, clearColor included.
        return new SceneSettings(clear, new AssetProperties(element.Clone()));
    }

    private static SceneEntry? ReadEntry(JsonElement element, string path, out string? reason)
    {
        reason = JsonRead.RequireObject(element, "\"" + path + "\"");
        if (reason != null)
            return null;
        // The mere presence of "template" decides the kind of entry. Without it the element is
        // read as a full tree, and an empty template name is refused below instead of being taken
        // for a tree.
        if (!element.TryGetProperty("template", out _))
        {
            var node = TemplateReader.ReadTree(element, path, out reason);
            return node == null ? null : new SceneEntry(node, null, TemplateOverrides.None);
        }

        string? templateName = null;
        if (!JsonRead.String(element, "template", path + ".template", ref templateName, out reason))
            return null;
        if (string.IsNullOrEmpty(templateName))
        {
            reason = "\"" + path + ".template\" is empty";
            return null;
        }
        // Presence alone is refused, so an empty "children" array fails too.
        if (element.TryGetProperty("components", out _) || element.TryGetProperty("children", out _))
        {
            reason = "\"" + path + "\" uses a template and cannot add components or children";
            return null;
        }
        // These starting values only give ReadTransform something to fill; what reaches the
        // overrides is decided by the flags in given.
        var name = TemplateReader.DefaultName;
        var active = true;
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        var scale = Vector3.One;
        if (!TemplateReader.ReadTransform(element, path, ref name, ref active, ref position, ref rotation, ref scale, out var given, out reason))
            return null;
        // A value the entry does not write becomes null, not its starting value. With only
        // "position": [2, 0, 0] given, the scale is passed as null, not as (1, 1, 1).
        var overrides = new TemplateOverrides(
            given.Name ? name : null,
            given.Active ? active : null,
            given.Position ? position : null,
            given.Rotation ? rotation : null,
            given.Scale ? scale : null);
        return new SceneEntry(null, templateName, overrides);
    }
}
