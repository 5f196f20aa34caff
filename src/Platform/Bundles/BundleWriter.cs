/*
 * Collects entries in memory and lays them out as header, table and payloads. AddText, AddMesh and
 * AddJson encode their input and go through Add, which fills the entry list and the key set
 * together, so both describe the same entries. ToArray checks the references between entries,
 * works out the sizes and fills one array, which WriteTo and Save pass on. Writing changes no
 * state, so more entries can be added afterwards and the bundle written again.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Platform.Assets;
using Platform.IO;

namespace Platform.Bundles;

/// <summary>
/// Builds a bundle file: entries are added with their payloads (each checked as the reader will check
/// it), then written in one go. The output depends only on what was added, in what order, so the same
/// content gives the same bytes (and the same checksum).
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// The order of this list is the order of the table and of the payloads in the output.
    /// </summary>
    private readonly List<PendingEntry> _entries = new();
    /// <summary>
    /// Keeps a name unique within its kind, and answers the reference checks that need only an
    /// entry's presence.
    /// </summary>
    private readonly HashSet<(string, AssetKind)> _keys = new();

    public BundleWriter(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        // The limit enforced here also lets WriteName store the length in two bytes.
        var problem = BundleTable.CheckName(bundleName, "the bundle name");
        if (problem != null)
            throw new ArgumentException(problem, nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _entries.Count;

    /// <summary>
    /// Adds an entry. The payload is checked for its kind (a sprite's texture and a scene's templates are
    /// checked when the bundle is written, since they may be added later).
    /// </summary>
    /// <exception cref="ArgumentException">The name, kind, metadata or payload is refused; the message says why.</exception>
    public void Add(string name, AssetKind kind, byte[] payload, IReadOnlyDictionary<string, string>? metadata = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(payload);
        var problem = BundleTable.CheckName(name, "the entry name");
        if (problem != null)
            throw new ArgumentException(problem, nameof(name));
        if (!AssetKinds.IsDefined(kind))
            throw new ArgumentException("unknown asset kind " + (int)kind, nameof(kind));
        if (payload.LongLength > BundleFormat.MaxAssetLength)
            throw new ArgumentException("the payload is above the limit of " + BundleFormat.MaxAssetLength + " bytes", nameof(payload));
        // Encoded before the size test because the limit applies to the JSON bytes as stored,
        // quotes and escapes included.
        var metadataBytes = EncodeMetadata(metadata);
        if (metadataBytes.Length > BundleFormat.MaxMetadataLength)
            throw new ArgumentException("the metadata is above the limit of " + BundleFormat.MaxMetadataLength + " bytes", nameof(metadata));
        // The parsed asset is kept with the entry, so CheckReferences can inspect it without
        // parsing the payload again.
        var asset = AssetPayload.Read(kind, name, payload, null, out var reason);
        if (asset == null)
            throw new ArgumentException(kind + " \"" + name + "\" is refused: " + reason, nameof(payload));
        // This is the last check and the first change of state, so a refused entry leaves the
        // writer as it was and its name can be used again.
        if (!_keys.Add((name, kind)))
            throw new ArgumentException("a " + kind + " entry named \"" + name + "\" was already added", nameof(name));
        // Holds the caller's payload array, not a copy. It must stay unchanged until the bundle
        // has been written, as its content is not checked again.
        _entries.Add(new PendingEntry(name, kind, payload, metadataBytes, asset));
    }

    public void AddText(string name, string text, IReadOnlyDictionary<string, string>? metadata = null) =>
        Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text), metadata);

    public void AddMesh(string name, MeshData mesh, IReadOnlyDictionary<string, string>? metadata = null) =>
        Add(name, AssetKind.Mesh, mesh.Encode(), metadata);

    /// <summary>Adds a JSON-described kind (sprite, material, object template, scene) from its text.</summary>
    public void AddJson(string name, AssetKind kind, string json, IReadOnlyDictionary<string, string>? metadata = null) =>
        Add(name, kind, Encoding.UTF8.GetBytes(json), metadata);

    /// <summary>Null when every reference between entries resolves; otherwise the first one that does not.</summary>
    public string? CheckReferences()
    {
        // Goes in the order of adding, so the problem reported is that of the earliest entry that
        // has one.
        foreach (var entry in _entries)
        {
            if (entry.Asset is SpriteAsset sprite)
            {
                // Looks in the list rather than the key set because CheckFits needs the texture
                // itself, not just its presence.
                var texture = _entries.Find(e => e.Kind == AssetKind.Texture && e.Name == sprite.TextureName)?.Asset as TextureAsset;
                var problem = texture == null ? SpriteAsset.MissingTexture(sprite.TextureName) : sprite.CheckFits(texture, out _);
                if (problem != null)
                    return "sprite \"" + entry.Name + "\": " + problem;
            }
            if (entry.Asset is AnimationClipAsset clip)
            {
                // A clip depends on two things: its model must be an entry here, and that model
                // must contain the named animation.
                var model = _entries.Find(e => e.Kind == AssetKind.Model && e.Name == clip.ModelName)?.Asset as ModelAsset;
                if (model == null)
                    return "clip \"" + entry.Name + "\": its model \"" + clip.ModelName + "\" is not in the bundle";
                if (model.FindClip(clip.AnimationName) == null)
                    return "clip \"" + entry.Name + "\": model \"" + clip.ModelName + "\" has no animation \"" + clip.AnimationName + "\"";
            }
            if (entry.Asset is AnimatorControllerAsset controller)
            {
                foreach (var clipName in controller.ClipNames)
                {
                    // Presence is enough here, since each clip entry has its own model and
                    // animation checked on its own turn of the outer loop.
                    if (!_keys.Contains((clipName, AssetKind.AnimationClip)))
                        return "controller \"" + entry.Name + "\": its clip \"" + clipName + "\" is not in the bundle";
                }
            }
            if (entry.Asset is ObjectTemplateAsset template && CheckModelReferences(template.Root) is { } templateProblem)
                return "template \"" + entry.Name + "\": " + templateProblem;
            if (entry.Asset is SceneAsset scene)
            {
                // Trees written directly into the scene are checked in a first pass and template
                // names in a second. If entry 0 names a missing template and entry 1 a missing
                // model, the model is reported.
                foreach (var use in scene.Entries)
                {
                    if (use.Node != null && CheckModelReferences(use.Node) is { } sceneProblem)
                        return "scene \"" + entry.Name + "\": " + sceneProblem;
                }
                foreach (var use in scene.Entries)
                {
                    if (use.TemplateName != null && !_keys.Contains((use.TemplateName, AssetKind.ObjectTemplate)))
                        return "scene \"" + entry.Name + "\": " + SceneAsset.MissingTemplate(use.TemplateName);
                }
            }
        }
        return null;
    }

    /// <summary>Null when every model and controller a tree names is an entry of this bundle; otherwise the reason.</summary>
    private string? CheckModelReferences(TemplateNode root)
    {
        // Sets, so a model used by many nodes of the tree is looked up once.
        var models = new HashSet<string>(StringComparer.Ordinal);
        var controllers = new HashSet<string>(StringComparer.Ordinal);
        root.CollectAssetNames(models, controllers);
        foreach (var model in models)
        {
            if (!_keys.Contains((model, AssetKind.Model)))
                return TemplateAssets.MissingModel(model);
        }
        foreach (var controller in controllers)
        {
            if (!_keys.Contains((controller, AssetKind.AnimatorController)))
                return TemplateAssets.MissingController(controller);
        }
        return null;
    }

    /// <summary>The whole bundle file.</summary>
    /// <exception cref="InvalidDataException">A reference between entries does not resolve, or the table is too large.</exception>
    public byte[] ToArray()
    {
        // Runs on each call, because entries may have been added since the last one.
        var problem = CheckReferences();
        if (problem != null)
            throw new InvalidDataException("bundle \"" + BundleName + "\": " + problem);

        var nameBytes = Encoding.UTF8.GetBytes(BundleName);
        // Must match what the loop below writes, byte for byte, as payload offsets are derived
        // from it. For bundle "ab" with one entry "x" and no metadata it is 2 + 2 + 24 + 1 = 29,
        // so the first payload starts at 16 + 29 = 45.
        long tableLength = 2 + nameBytes.Length;
        foreach (var entry in _entries)
            tableLength += BundleFormat.MinEntryLength + entry.NameBytes.Length + entry.Metadata.Length;
        // These are the limits CheckHeader applies on reading. They also keep both values within
        // the 32-bit header fields written below.
        if (tableLength > BundleFormat.MaxTableLength || _entries.Count > BundleFormat.MaxEntries)
            throw new InvalidDataException("bundle \"" + BundleName + "\": the table is above the format's limits");
        var total = BundleFormat.HeaderLength + tableLength;
        foreach (var entry in _entries)
            total += entry.Payload.LongLength;
        // The sum is a long, so payloads that together exceed one array are noticed here instead
        // of wrapping around.
        if (total > Array.MaxLength)
            throw new InvalidDataException("bundle \"" + BundleName + "\" is too large to build in memory");

        var bytes = new byte[total];
        var span = bytes.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        // Bytes 6 and 7 are passed over: the new array is zeroed, and CheckHeader requires that
        // reserved field to be 0.
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)tableLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)_entries.Count);
        var at = BundleFormat.HeaderLength;
        at = WriteName(span, at, nameBytes);
        // Runs ahead of "at": while the table is being written, it tracks where each payload will
        // land. With payloads of 10 and 5 bytes and a first offset of 45, the entries record 45
        // and 55.
        long payloadAt = BundleFormat.HeaderLength + tableLength;
        foreach (var entry in _entries)
        {
            span[at++] = (byte)entry.Kind;
            span[at++] = 0;
            at = WriteName(span, at, entry.NameBytes);
            BinaryPrimitives.WriteUInt64LittleEndian(span[at..], (ulong)payloadAt);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 8)..], (ulong)entry.Payload.LongLength);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 16)..], (uint)entry.Metadata.Length);
            at += 20;
            entry.Metadata.CopyTo(span[at..]);
            at += entry.Metadata.Length;
            payloadAt += entry.Payload.LongLength;
        }
        // By now "at" has reached the end of the table, which is the first recorded offset. The
        // payloads follow without gaps and must go in the same order as the entries above.
        foreach (var entry in _entries)
        {
            entry.Payload.CopyTo(span[at..]);
            at += entry.Payload.Length;
        }
        return bytes;
    }

    /// <summary>
    /// The array is complete before the stream is touched, so a refused bundle writes nothing. The
    /// stream is left open.
    /// </summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(ToArray());
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through path + ".tmp", so a reader never sees half a file.</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // ToArray runs before the file is touched, so a reference that does not resolve leaves an
        // existing bundle at the path as it was.
        AtomicFile.WriteAllBytes(path, ToArray());
    }

    /// <summary>
    /// Writes the form ReadName expects, a two-byte length and then the bytes, and returns the
    /// position after them. The cast loses nothing because CheckName limits names to 1024 bytes.
    /// </summary>
    private static int WriteName(Span<byte> span, int at, byte[] name)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)name.Length);
        name.CopyTo(span[(at + 2)..]);
        return at + 2 + name.Length;
    }

    /// <summary>
    /// Null and empty metadata both become zero bytes rather than "{}", and the reader gives an
    /// empty map for that length.
    /// </summary>
    private static byte[] EncodeMetadata(IReadOnlyDictionary<string, string>? metadata)
    {
        if (metadata == null || metadata.Count == 0)
            return [];
        using var buffer = new MemoryStream();
        // The inner using must end before buffer.ToArray, since disposing the JSON writer is what
        // flushes its last bytes into the buffer.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            // Sorted, so the same metadata always gives the same bytes.
            foreach (var key in metadata.Keys.Order(StringComparer.Ordinal))
                json.WriteString(key, metadata[key] ?? throw new ArgumentException("metadata value \"" + key + "\" is null"));
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private sealed record PendingEntry(string Name, AssetKind Kind, byte[] Payload, byte[] Metadata, Asset Asset)
    {
        /// <summary>
        /// Encoded once, so the size calculation and the table writing in ToArray use the same
        /// bytes.
        /// </summary>
        public byte[] NameBytes { get; } = Encoding.UTF8.GetBytes(Name);
    }
}
