/*
 * Turns the bytes of one binary glTF file into a model, starting from TryRead, which gives back
 * either a model or a reason. SplitChunks cuts the file into its JSON and binary parts; the Read
 * methods then walk the JSON, while one GltfAccessors, shared between them, fetches number arrays.
 * Their order matters: nodes come before the skins and animations that refer to them by position,
 * and material colours before the meshes that take them. The helpers report bad input by throwing,
 * and TryRead turns the message into the reason. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Platform.Animation;
using Platform.Rendering;

namespace Platform.Models;

/// <summary>
/// Reads binary glTF 2.0 into a <see cref="ModelData"/>: every node with its name and local transform
/// (empty named nodes, the bind points, included), triangle meshes with positions, normals, texture
/// coordinates, colours, tangents, joints and weights, skins, and animations as clips whose curves name
/// their nodes. Only self-contained files are read: a buffer or image naming an outside file is refused.
/// </summary>
public static class GlbReader
{
    /// <summary>Larger than any model of the game; a file announcing more is refused before parsing.</summary>
    public const int MaxJsonLength = 16 << 20;
    /// <summary>
    /// ReadNodes compares the length of the file's node array with this before it builds a node. A
    /// file with exactly 4096 nodes is still read.
    /// </summary>
    public const int MaxNodes = 4096;

    /// <summary>The model, or null with the reason the bytes are not a usable model.</summary>
    public static ModelData? TryRead(ReadOnlyMemory<byte> file, out string? reason)
    {
        // Set up front because an out parameter needs a value on each way out; the two returns
        // below overwrite it.
        reason = null;
        try
        {
            var (json, binary) = SplitChunks(file);
            // The document reads straight out of the file's memory, so the caller must not change
            // those bytes during the call. Its elements stop working when the method ends, so the
            // model must hold copied values and no JsonElement. JSON nested deeper than 64 levels
            // makes Parse throw a JsonException, which ends up as the reason.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the JSON chunk is not an object");
            // The glTF version in the JSON is separate from the container version that SplitChunks
            // checks. The dot is part of the test: "2.0" and "2.1" pass, "20.0" and a missing
            // version do not.
            var version = root.TryGetProperty("asset", out var asset) ? GltfJson.String(asset, "version") : null;
            if (version == null || !version.StartsWith("2.", StringComparison.Ordinal))
                throw new InvalidDataException("the file is not glTF 2 (asset version " + (version ?? "missing") + ")");
            var accessors = new GltfAccessors(root, binary);
            foreach (var image in GltfJson.Array(root, "images"))
            {
                // Images travel inside the file or not at all: no outside file or address is ever read.
                if (image.ValueKind != JsonValueKind.Object || image.TryGetProperty("uri", out _))
                    throw new InvalidDataException("an image names an outside file");
            }
            var model = new ModelData();
            var materials = ReadMaterialColors(root);
            ReadNodes(root, model);
            // Until the loop below has run, a node from the file holds the number of a glTF mesh.
            // The list filled here translates that number into positions in model.Meshes.
            ReadMeshes(root, model, accessors, materials, out var meshOfGltfMesh);
            // A node points at a glTF mesh, which became one model mesh per primitive: the node takes the
            // first, and further primitives hang below it as nodes of their own.
            for (var i = 0; i < model.Nodes.Count; i++)
            {
                var node = model.Nodes[i];
                if (node.Mesh < 0)
                    continue;
                // Negative numbers were passed over above, so this upper bound is what keeps the
                // lookup in the list within range.
                if (node.Mesh >= meshOfGltfMesh.Count)
                    throw new InvalidDataException("node \"" + node.Name + "\" names mesh " + node.Mesh + ", which does not exist");
                var primitives = meshOfGltfMesh[node.Mesh];
                // The first entry exists because ReadMeshes refuses a mesh without primitives.
                node.Mesh = primitives[0];
                for (var p = 1; p < primitives.Count; p++)
                    model.AddNode(new ModelNode(node.Name + "_" + p) { Mesh = primitives[p], Skin = node.Skin }, i);
            }
            ReadSkins(root, model, accessors);
            ReadAnimations(root, model, accessors);
            // Validate gives null for a consistent model and otherwise a text. That text becomes
            // the reason, so a model that was read but does not hold together is withheld from the
            // caller.
            reason = model.Validate();
            return reason == null ? model : null;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // These are the kinds that bad input raises on the way: InvalidDataException from the
            // checks here, JsonException from the parser, InvalidOperationException from a JSON
            // value of the wrong kind. An exception of a kind not listed in the filter goes on to
            // the caller, so a new check should throw one of these.
            reason = e.Message;
            return null;
        }
    }

    /// <summary>True when the bytes start like binary glTF 2.</summary>
    public static bool LooksLikeGlb(ReadOnlySpan<byte> file) =>
        file.Length >= GltfConstants.HeaderLength && BinaryPrimitives.ReadUInt32LittleEndian(file) == GltfConstants.Magic;

    /// <summary>
    /// Checks the file header, then walks the chunks, each a length, a type and a body. The
    /// returned parts are slices of the file, not copies. The binary part stays empty unless the
    /// second chunk is of the binary type; a binary chunk further back is passed over.
    /// </summary>
    private static (ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte> Binary) SplitChunks(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        // Besides the magic, this makes sure the whole header is there, which the reads at offsets
        // 4 and 8 below depend on.
        if (!LooksLikeGlb(span))
            throw new InvalidDataException("the bytes are not binary glTF (no \"glTF\" magic)");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != GltfConstants.Version)
            throw new InvalidDataException("binary glTF version " + version + " is not 2");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        // The lengths must match exactly, so a truncated file and one with bytes after its end are
        // both refused before a chunk is looked at.
        if (length != file.Length)
            throw new InvalidDataException("the header announces " + length + " bytes; the file has " + file.Length);
        var at = GltfConstants.HeaderLength;
        ReadOnlyMemory<byte> json = default;
        ReadOnlyMemory<byte> binary = default;
        var chunk = 0;
        // Each pass moves forward by at least a chunk header, so the loop ends even when chunks
        // have an empty body.
        while (at < file.Length)
        {
            if (file.Length - at < GltfConstants.ChunkHeaderLength)
                throw new InvalidDataException("the file ends inside a chunk header");
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            var chunkType = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            at += GltfConstants.ChunkHeaderLength;
            // The check above keeps the right side from going below zero, and the comparison is
            // done in 64 bits. A length too large for an int is therefore refused here, before the
            // casts to int below.
            if (chunkLength > file.Length - at)
                throw new InvalidDataException("a chunk runs past the end of the file");
            var body = file.Slice(at, (int)chunkLength);
            if (chunk == 0)
            {
                if (chunkType != GltfConstants.JsonChunk)
                    throw new InvalidDataException("the first chunk is not JSON");
                if (chunkLength > MaxJsonLength)
                    throw new InvalidDataException("the JSON chunk is larger than " + MaxJsonLength + " bytes");
                json = body;
            }
            else if (chunk == 1 && chunkType == GltfConstants.BinaryChunk)
            {
                binary = body;
            }
            // Chunks of other types are skipped, as the format asks.
            at += (int)chunkLength;
            // Skipped chunks count too, since the place of a chunk decides how it is treated.
            chunk++;
        }
        if (chunk == 0)
            throw new InvalidDataException("the file has no JSON chunk");
        return (json, binary);
    }

    /// <summary>
    /// Gives one colour per material, in file order, because a primitive names its material by
    /// position. A material without the metallic-roughness block still adds white, so that later
    /// positions do not shift.
    /// </summary>
    private static List<Color32> ReadMaterialColors(JsonElement root)
    {
        var colors = new List<Color32>();
        foreach (var material in GltfJson.Array(root, "materials"))
        {
            var color = Color32.White;
            if (material.TryGetProperty("pbrMetallicRoughness", out var pbr))
            {
                // A missing factor falls back to four ones, which also gives opaque white. The
                // factors are fractions: 0.5 becomes the byte 128.
                var factor = GltfJson.Floats(pbr, "baseColorFactor", 4, [1, 1, 1, 1]);
                color = new Color32(ToByte(factor[0]), ToByte(factor[1]), ToByte(factor[2]), ToByte(factor[3]));
            }
            colors.Add(color);
        }
        return colors;
    }

    /// <summary>
    /// Works in two passes. The first adds the nodes in file order, so a node's position in the
    /// model equals its number in the file; the second links children to parents. Linking has to
    /// wait because a node may list a child that stands later in the array.
    /// </summary>
    private static void ReadNodes(JsonElement root, ModelData model)
    {
        var count = GltfJson.Length(root, "nodes");
        if (count > MaxNodes)
            throw new InvalidDataException("the model has " + count + " nodes; at most " + MaxNodes + " are read");
        foreach (var element in GltfJson.Array(root, "nodes"))
        {
            // A nameless node is named after its position, so the third node of a file becomes
            // "Node2". Animation curves find their node by this name. A mesh or skin of -1 stands
            // for none.
            var node = new ModelNode(GltfJson.String(element, "name") ?? "Node" + model.Nodes.Count)
            {
                Mesh = GltfJson.Int(element, "mesh", -1),
                Skin = GltfJson.Int(element, "skin", -1),
            };
            // A matrix takes precedence: when there is one, separate translation, rotation and
            // scale values are not looked at. The model stores only the three parts, so the matrix
            // has to come apart into them.
            if (element.TryGetProperty("matrix", out _))
            {
                // Column-vector matrices stored column by column read straight into System.Numerics' rows.
                var m = GltfJson.Floats(element, "matrix", 16, []);
                var matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                if (!Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation))
                    throw new InvalidDataException("node \"" + node.Name + "\" has a matrix that is not a rotation, scale and move");
                (node.Scale, node.Rotation, node.Translation) = (scale, rotation, translation);
            }
            else
            {
                node.Translation = GltfJson.Vector3(element, "translation", Vector3.Zero);
                var r = GltfJson.Floats(element, "rotation", 4, [0, 0, 0, 1]);
                var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
                // Brings the rotation to length 1, so (0, 0, 0, 2) becomes (0, 0, 0, 1). A
                // quaternion of almost zero length has no direction to keep, and dividing by its
                // length would give useless numbers, so it becomes the identity.
                node.Rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
                node.Scale = GltfJson.Vector3(element, "scale", Vector3.One);
            }
            model.Nodes.Add(node);
        }
        for (var parent = 0; parent < count; parent++)
        {
            foreach (var child in GltfJson.Array(root.GetProperty("nodes")[parent], "children"))
            {
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number. It returns false for a number such as 1.5 or one too large for an int.
                if (child.ValueKind != JsonValueKind.Number || !child.TryGetInt32(out var index) || index < 0 || index >= count)
                    throw new InvalidDataException("node " + parent + " names a child that does not exist");
                // A parent that is already set means the child was listed before, by another node
                // or twice by the same one. A node that lists itself is refused here as well.
                if (model.Nodes[index].Parent >= 0 || index == parent)
                    throw new InvalidDataException("node " + index + " has more than one parent");
                model.Nodes[index].Parent = parent;
            }
        }
    }

    /// <summary>
    /// Makes one model mesh per primitive and records which ones belong to each glTF mesh. When the
    /// first glTF mesh has two primitives and the second has one, the list becomes [0, 1] and [2].
    /// </summary>
    private static void ReadMeshes(JsonElement root, ModelData model, GltfAccessors accessors, List<Color32> materials, out List<List<int>> meshOfGltfMesh)
    {
        meshOfGltfMesh = new List<List<int>>();
        foreach (var element in GltfJson.Array(root, "meshes"))
        {
            var name = GltfJson.String(element, "name") ?? "Mesh" + meshOfGltfMesh.Count;
            var primitives = new List<int>();
            foreach (var primitive in GltfJson.Array(element, "primitives"))
            {
                var mode = GltfJson.Int(primitive, "mode", GltfConstants.ModeTriangles);
                if (mode != GltfConstants.ModeTriangles)
                    throw new InvalidDataException("mesh \"" + name + "\" has primitives of mode " + mode + "; only triangle lists are read");
                // The first primitive keeps the mesh's name and later ones get a number: "Body",
                // "Body_1", "Body_2".
                var mesh = ReadPrimitive(primitive, primitives.Count == 0 ? name : name + "_" + primitives.Count, accessors);
                var material = GltfJson.Int(primitive, "material", -1);
                if (material >= materials.Count)
                    throw new InvalidDataException("mesh \"" + name + "\" names material " + material + ", which does not exist");
                // Without a material the mesh keeps the base colour it was created with.
                if (material >= 0)
                    mesh.BaseColor = materials[material];
                model.Meshes.Add(mesh);
                primitives.Add(model.Meshes.Count - 1);
            }
            if (primitives.Count == 0)
                throw new InvalidDataException("mesh \"" + name + "\" has no primitives");
            meshOfGltfMesh.Add(primitives);
        }
    }

    /// <summary>
    /// Builds one mesh from the accessors its attributes name. Positions are required and set the
    /// vertex count that the other channels must match. Normals, texture coordinates, tangents,
    /// colours and skinning stay unset when the file lacks them.
    /// </summary>
    private static ModelMesh ReadPrimitive(JsonElement primitive, string name, GltfAccessors accessors)
    {
        if (!primitive.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("mesh \"" + name + "\" has no attributes");
        var positionAccessor = GltfJson.Int(attributes, "POSITION", -1);
        if (positionAccessor < 0)
            throw new InvalidDataException("mesh \"" + name + "\" has no positions");
        var positions = ToVector3(accessors.Floats(positionAccessor, 3, out var count));
        // Checked before the indices are made. They are stored as ushort, so the casts below keep
        // their value only while MaxVertices is no more than 65536.
        if (count > Platform.Assets.MeshData.MaxVertices)
            throw new InvalidDataException("mesh \"" + name + "\" has " + count + " vertices; at most " + Platform.Assets.MeshData.MaxVertices + " are drawn");

        ushort[] indices;
        var indexAccessor = GltfJson.Int(primitive, "indices", -1);
        if (indexAccessor >= 0)
        {
            // The indices are read wide and narrowed one by one, after each was found to lie below
            // the vertex count. Index 4 in a mesh of 4 vertices is refused.
            var raw = accessors.UnsignedInts(indexAccessor, 1, out _);
            indices = new ushort[raw.Length];
            for (var i = 0; i < raw.Length; i++)
                indices[i] = raw[i] < count ? (ushort)raw[i] : throw new InvalidDataException("mesh \"" + name + "\" has index " + raw[i] + " past its " + count + " vertices");
        }
        else
        {
            // Without an index list the vertices are used in their stored order, three to a
            // triangle, so the indices simply count 0, 1, 2 and on.
            indices = new ushort[count];
            for (var i = 0; i < count; i++)
                indices[i] = (ushort)i;
        }

        var mesh = new ModelMesh(name, positions, indices);
        // Arguments are evaluated from left to right, so n is filled in by Floats before Expect
        // compares it with the vertex count. The channels below rely on the same order.
        if (Attribute(attributes, "NORMAL") is { } normal)
            mesh.Normals = ToVector3(Expect(accessors.Floats(normal, 3, out var n), n, count, name));
        if (Attribute(attributes, "TEXCOORD_0") is { } texCoord)
            mesh.TexCoords = ToVector2(Expect(accessors.Floats(texCoord, 2, out var n), n, count, name));
        if (Attribute(attributes, "TANGENT") is { } tangent)
            mesh.Tangents = ToVector4(Expect(accessors.Floats(tangent, 4, out var n), n, count, name));
        if (Attribute(attributes, "COLOR_0") is { } color)
            mesh.Colors = ReadColors(accessors, color, count, name);
        var joints = Attribute(attributes, "JOINTS_0");
        var weights = Attribute(attributes, "WEIGHTS_0");
        // Skinning needs both channels; when one of them is missing, the other is ignored and the
        // mesh stays unskinned.
        if (joints is { } jointAccessor && weights is { } weightAccessor)
        {
            var raw = Expect(accessors.UnsignedInts(jointAccessor, 4, out var n), n, count, name);
            // Holds four joints per vertex in one flat array. A joint must lie below MaxJoints
            // before it is cast, and the cast to a byte keeps its value only while MaxJoints is no
            // more than 256.
            mesh.Joints = new byte[raw.Length];
            for (var i = 0; i < raw.Length; i++)
                mesh.Joints[i] = raw[i] < ModelSkin.MaxJoints ? (byte)raw[i] : throw new InvalidDataException("mesh \"" + name + "\" uses joint " + raw[i] + "; at most " + ModelSkin.MaxJoints + " joints are drawn");
            mesh.Weights = NormalizeWeights(ToVector4(Expect(accessors.Floats(weightAccessor, 4, out n), n, count, name)));
        }
        return mesh;
    }

    /// <summary>
    /// Reads each skin as a list of node positions with one inverse bind matrix per joint, both in
    /// the same order. The nodes must have been read already, since joints are checked against
    /// them.
    /// </summary>
    private static void ReadSkins(JsonElement root, ModelData model, GltfAccessors accessors)
    {
        foreach (var element in GltfJson.Array(root, "skins"))
        {
            var name = GltfJson.String(element, "name") ?? "Skin" + model.Skins.Count;
            var joints = new List<int>();
            foreach (var joint in GltfJson.Array(element, "joints"))
            {
                if (joint.ValueKind != JsonValueKind.Number || !joint.TryGetInt32(out var index) || index < 0 || index >= model.Nodes.Count)
                    throw new InvalidDataException("skin \"" + name + "\" names a joint node that does not exist");
                joints.Add(index);
            }
            if (joints.Count == 0 || joints.Count > ModelSkin.MaxJoints)
                throw new InvalidDataException("skin \"" + name + "\" has " + joints.Count + " joints; 1.." + ModelSkin.MaxJoints + " are drawn");
            var inverseBind = new Matrix4x4[joints.Count];
            var accessor = GltfJson.Int(element, "inverseBindMatrices", -1);
            if (accessor < 0)
            {
                // The format lets a skin leave out its matrices; identity then stands for each
                // joint.
                Array.Fill(inverseBind, Matrix4x4.Identity);
            }
            else
            {
                var values = accessors.Floats(accessor, 16, out var count);
                if (count != joints.Count)
                    throw new InvalidDataException("skin \"" + name + "\" has " + count + " inverse bind matrices for " + joints.Count + " joints");
                for (var i = 0; i < count; i++)
                {
                    // Sixteen floats belong to each joint, so joint 2 takes the values 32 to 47.
                    // They go in unchanged order into the matrix rows, as with node matrices.
                    var m = values.AsSpan(i * 16, 16);
                    inverseBind[i] = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                }
            }
            model.Skins.Add(new ModelSkin(name, joints.ToArray(), inverseBind));
        }
    }

    /// <summary>
    /// Turns each animation into a clip with one curve per usable channel. A channel joins a
    /// sampler, which holds keys and values, to a node and one of its properties; the curve stores
    /// the node's name in place of its number.
    /// </summary>
    private static void ReadAnimations(JsonElement root, ModelData model, GltfAccessors accessors)
    {
        foreach (var element in GltfJson.Array(root, "animations"))
        {
            var name = GltfJson.String(element, "name") ?? "Clip" + model.Clips.Count;
            // Collected into a list first, because channels pick samplers by position and several
            // channels may share one.
            var samplers = new List<JsonElement>();
            foreach (var sampler in GltfJson.Array(element, "samplers"))
                samplers.Add(sampler);
            var curves = new List<TransformCurve>();
            foreach (var channel in GltfJson.Array(element, "channels"))
            {
                var samplerIndex = GltfJson.Int(channel, "sampler", -1);
                if (samplerIndex < 0 || samplerIndex >= samplers.Count)
                    throw new InvalidDataException("clip \"" + name + "\" has a channel without a sampler");
                if (!channel.TryGetProperty("target", out var target))
                    throw new InvalidDataException("clip \"" + name + "\" has a channel without a target");
                var node = GltfJson.Int(target, "node", -1);
                var path = GltfJson.String(target, "path");
                // Channels of other paths (morph weights) and without a node animate nothing this engine draws.
                AnimatedProperty? property = path switch
                {
                    "translation" => AnimatedProperty.Translation,
                    "rotation" => AnimatedProperty.Rotation,
                    "scale" => AnimatedProperty.Scale,
                    _ => null,
                };
                // Such a channel is left out without an error. This comes before the node check
                // below, so a skipped channel may name a node that does not exist.
                if (property == null || node < 0)
                    continue;
                if (node >= model.Nodes.Count)
                    throw new InvalidDataException("clip \"" + name + "\" moves node " + node + ", which does not exist");
                curves.Add(ReadCurve(samplers[samplerIndex], model.Nodes[node].Name, property.Value, accessors, name));
            }
            // A clip loops unless its extras hold "loop" as a plain JSON false. Missing extras, a
            // missing flag, true, or a text such as "false" all leave it looping. GlbWriter writes
            // the same flag.
            var loop = !(element.TryGetProperty("extras", out var extras) && extras.ValueKind == JsonValueKind.Object
                && extras.TryGetProperty("loop", out var loopFlag) && loopFlag.ValueKind == JsonValueKind.False);
            var clip = new AnimationClip(name, curves, loop);
            if (clip.Validate() is { } problem)
                throw new InvalidDataException(problem);
            model.Clips.Add(clip);
        }
    }

    /// <summary>
    /// Fetches the key times and the values of one sampler and checks that their counts fit the
    /// interpolation, which is linear when the sampler names none. The values stay one flat array
    /// of width floats per key.
    /// </summary>
    private static TransformCurve ReadCurve(JsonElement sampler, string target, AnimatedProperty property, GltfAccessors accessors, string clipName)
    {
        // A rotation is a quaternion of four numbers; translation and scale have three.
        var width = property == AnimatedProperty.Rotation ? 4 : 3;
        var times = accessors.Floats(GltfJson.Int(sampler, "input", -1), 1, out var keyCount);
        var interpolation = GltfJson.String(sampler, "interpolation") ?? GltfConstants.InterpolationLinear;
        var values = accessors.Floats(GltfJson.Int(sampler, "output", -1), width, out var valueCount);
        switch (interpolation)
        {
            case GltfConstants.InterpolationLinear:
            case GltfConstants.InterpolationStep:
                if (valueCount != keyCount)
                    throw new InvalidDataException("clip \"" + clipName + "\" has " + valueCount + " values for " + keyCount + " keys");
                break;
            case GltfConstants.InterpolationCubicSpline:
                // Each key holds in-tangent, value, out-tangent; the values alone are blended linearly.
                if (valueCount != keyCount * 3)
                    throw new InvalidDataException("clip \"" + clipName + "\" has " + valueCount + " spline values for " + keyCount + " keys");
                // Keeps the middle one of the three entries of each key. With width 3, key 1
                // starts at entry 4, so floats 12 to 14 are copied to places 3 to 5. The curve is
                // then marked linear by the return below.
                var plain = new float[keyCount * width];
                for (var k = 0; k < keyCount; k++)
                    values.AsSpan((k * 3 + 1) * width, width).CopyTo(plain.AsSpan(k * width));
                values = plain;
                break;
            default:
                throw new InvalidDataException("clip \"" + clipName + "\" uses interpolation \"" + interpolation + "\"");
        }
        return new TransformCurve(target, property, times, values,
            interpolation == GltfConstants.InterpolationStep ? CurveInterpolation.Step : CurveInterpolation.Linear);
    }

    /// <summary>
    /// Reads vertex colours with four components and, when that is refused, tries again with three.
    /// An InvalidDataException from the second attempt is not caught here, so it ends the reading
    /// of the file.
    /// </summary>
    private static Color32[] ReadColors(GltfAccessors accessors, int accessor, int count, string name)
    {
        float[] values;
        int width;
        try
        {
            values = accessors.Floats(accessor, 4, out var n);
            Expect(values, n, count, name);
            width = 4;
        }
        catch (InvalidDataException)
        {
            // Colours may also be VEC3 (opaque).
            values = accessors.Floats(accessor, 3, out var n);
            Expect(values, n, count, name);
            width = 3;
        }
        var colors = new Color32[count];
        for (var i = 0; i < count; i++)
        {
            // Steps by the width that was actually read: vertex 2 starts at value 8 with alpha and
            // at value 6 without.
            var at = i * width;
            colors[i] = new Color32(ToByte(values[at]), ToByte(values[at + 1]), ToByte(values[at + 2]), width == 4 ? ToByte(values[at + 3]) : (byte)255);
        }
        return colors;
    }

    /// <summary>
    /// Gives the accessor number of a vertex attribute, or null when it is missing or negative.
    /// Zero is a valid accessor, so it cannot stand for none.
    /// </summary>
    private static int? Attribute(JsonElement attributes, string name)
    {
        var index = GltfJson.Int(attributes, name, -1);
        return index >= 0 ? index : null;
    }

    /// <summary>
    /// Passes the array through when its channel has one entry per vertex, so that the check can
    /// wrap a read inside an expression.
    /// </summary>
    private static T[] Expect<T>(T[] values, int count, int expected, string mesh) =>
        count == expected ? values : throw new InvalidDataException("mesh \"" + mesh + "\" has a channel of " + count + " entries for " + expected + " vertices");

    /// <summary>Weights scaled to sum to 1; a vertex with no weight at all follows its first joint.</summary>
    private static Vector4[] NormalizeWeights(Vector4[] weights)
    {
        for (var i = 0; i < weights.Length; i++)
        {
            // Negative weights are cut to zero before the sum is taken, so they cannot cancel out
            // others. Weights of 0.5, 0.5, 0.5, 0.5 add up to 2 and become 0.25 each. The caller's
            // array is changed in place.
            var w = Vector4.Max(weights[i], Vector4.Zero);
            var sum = w.X + w.Y + w.Z + w.W;
            weights[i] = sum > 1e-6f ? w / sum : Vector4.UnitX;
        }
        return weights;
    }

    /// <summary>
    /// Maps 0..1 to 0..255 by rounding and holds anything outside at the ends, so 1.2 gives 255 and
    /// -0.1 gives 0. The limit has to come before the cast, which would not stop at the ends
    /// itself.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);

    /// <summary>
    /// Groups a flat array into pairs: values 2 and 3 become entry 1. The two methods below do the
    /// same with three and four numbers per entry.
    /// </summary>
    private static Vector2[] ToVector2(float[] values)
    {
        var result = new Vector2[values.Length / 2];
        for (var i = 0; i < result.Length; i++)
            result[i] = new Vector2(values[i * 2], values[i * 2 + 1]);
        return result;
    }

    private static Vector3[] ToVector3(float[] values)
    {
        var result = new Vector3[values.Length / 3];
        for (var i = 0; i < result.Length; i++)
            result[i] = new Vector3(values[i * 3], values[i * 3 + 1], values[i * 3 + 2]);
        return result;
    }

    private static Vector4[] ToVector4(float[] values)
    {
        var result = new Vector4[values.Length / 4];
        for (var i = 0; i < result.Length; i++)
            result[i] = new Vector4(values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]);
        return result;
    }
}
