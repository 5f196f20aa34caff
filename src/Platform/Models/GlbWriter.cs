/*
 * Builds a binary glTF file in memory from a model, with Write as the way in. The JSON is written
 * from front to back while a BinaryBuilder gathers the number arrays; each array added gives back
 * an accessor number, and the JSON refers to the array by it. The list of those arrays can
 * therefore be written only after meshes, skins and animations have added theirs. Pack finally
 * puts header, JSON and binary data together. Nodes, meshes and skins keep their model positions
 * as their numbers in the file.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Platform.Animation;
using Platform.Rendering;

namespace Platform.Models;

/// <summary>
/// Writes a <see cref="ModelData"/> as binary glTF 2.0: a JSON chunk describing nodes (with their names,
/// empty bind-point nodes included), meshes, materials, skins and animations, and one binary chunk with
/// every array. The same model always gives the same bytes.
/// </summary>
public static class GlbWriter
{
    /// <summary>The file's bytes; throws <see cref="ArgumentException"/> for an inconsistent model.</summary>
    public static byte[] Write(ModelData model, string generator = "Platform")
    {
        ArgumentNullException.ThrowIfNull(model);
        // Checked before anything is written, because the methods below use the model's node, mesh
        // and skin numbers as they are.
        if (model.Validate() is { } problem)
            throw new ArgumentException("the model cannot be written: " + problem);
        var binary = new BinaryBuilder();
        using var jsonStream = new MemoryStream();
        // This writer buffers its output. The block ends, and so flushes it into the stream,
        // before the stream's bytes are taken for Pack.
        using (var json = new Utf8JsonWriter(jsonStream))
        {
            json.WriteStartObject();
            json.WriteStartObject("asset");
            json.WriteString("version", "2.0");
            json.WriteString("generator", generator);
            json.WriteEndObject();
            json.WriteNumber("scene", 0);
            WriteScenes(json, model);
            WriteNodes(json, model);
            WriteMeshes(json, model, binary);
            WriteMaterials(json, model);
            WriteSkins(json, model, binary);
            WriteAnimations(json, model, binary);
            // Has to follow the last method that adds arrays; an array added after this point
            // would have a number in the JSON but no entry in the lists.
            binary.WriteViewsAndAccessors(json);
            json.WriteStartArray("buffers");
            json.WriteStartObject();
            // This is the length without the padding that Pack may add at the end of the binary
            // chunk.
            json.WriteNumber("byteLength", binary.Length);
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Pack(jsonStream.ToArray(), binary.ToArray());
    }

    /// <summary>
    /// Writes a single scene that lists the nodes without a parent. The other nodes are reached
    /// through the children lists that WriteNodes writes.
    /// </summary>
    private static void WriteScenes(Utf8JsonWriter json, ModelData model)
    {
        json.WriteStartArray("scenes");
        json.WriteStartObject();
        json.WriteStartArray("nodes");
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            if (model.Nodes[i].Parent < 0)
                json.WriteNumberValue(i);
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
    }

    /// <summary>
    /// The model stores the parent in each node while glTF stores the children, so the links are
    /// turned round here.
    /// </summary>
    private static void WriteNodes(Utf8JsonWriter json, ModelData model)
    {
        json.WriteStartArray("nodes");
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            json.WriteStartObject();
            json.WriteString("name", node.Name);
            var wroteChildren = false;
            // Looks through the whole node list for the children of node i, which makes the work
            // grow with the square of the node count. Children come out in ascending order. The
            // array is opened at the first child found, so a node without children gets no
            // "children" entry.
            for (var c = 0; c < model.Nodes.Count; c++)
            {
                if (model.Nodes[c].Parent != i)
                    continue;
                if (!wroteChildren)
                {
                    json.WriteStartArray("children");
                    wroteChildren = true;
                }
                json.WriteNumberValue(c);
            }
            if (wroteChildren)
                json.WriteEndArray();
            // Values equal to the format's defaults are left out: no move, no rotation, scale one.
            // GlbReader puts the same defaults back.
            if (node.Translation != Vector3.Zero)
                WriteFloats(json, "translation", node.Translation.X, node.Translation.Y, node.Translation.Z);
            if (node.Rotation != Quaternion.Identity)
                WriteFloats(json, "rotation", node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W);
            if (node.Scale != Vector3.One)
                WriteFloats(json, "scale", node.Scale.X, node.Scale.Y, node.Scale.Z);
            if (node.Mesh >= 0)
                json.WriteNumber("mesh", node.Mesh);
            if (node.Skin >= 0)
                json.WriteNumber("skin", node.Skin);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Adds the arrays of each mesh to the binary data, then describes the mesh with exactly one
    /// primitive. GlbReader makes one mesh per primitive, so mesh numbers stay the same when the
    /// file is read back.
    /// </summary>
    private static void WriteMeshes(Utf8JsonWriter json, ModelData model, BinaryBuilder binary)
    {
        json.WriteStartArray("meshes");
        for (var m = 0; m < model.Meshes.Count; m++)
        {
            var mesh = model.Meshes[m];
            // Start at opposite extremes so that the first position replaces both. The format
            // requires these bounds on a position accessor.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in mesh.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var position = binary.AddFloats(Flatten(mesh.Positions), "VEC3", GltfConstants.TargetArrayBuffer, [min.X, min.Y, min.Z], [max.X, max.Y, max.Z]);
            // An optional channel that the mesh lacks gives null here, and WriteOptional later
            // leaves its attribute out.
            int? normal = mesh.Normals is { } normals ? binary.AddFloats(Flatten(normals), "VEC3", GltfConstants.TargetArrayBuffer) : null;
            int? texCoord = mesh.TexCoords is { } uvs ? binary.AddFloats(Flatten(uvs), "VEC2", GltfConstants.TargetArrayBuffer) : null;
            int? tangent = mesh.Tangents is { } tangents ? binary.AddFloats(Flatten(tangents), "VEC4", GltfConstants.TargetArrayBuffer) : null;
            // Colours are marked as normalized, so a reader takes byte 255 as 1.0. Joints are
            // marked as plain integers, because they are numbers to look up and must not be
            // scaled.
            int? color = mesh.Colors is { } colors ? binary.AddBytes(FlattenColors(colors), "VEC4", normalized: true) : null;
            int? joints = mesh.Joints is { } jointBytes ? binary.AddBytes(jointBytes, "VEC4", normalized: false) : null;
            int? weights = mesh.Weights is { } weightValues ? binary.AddFloats(Flatten(weightValues), "VEC4", GltfConstants.TargetArrayBuffer) : null;
            var indices = binary.AddIndices(mesh.Indices);

            json.WriteStartObject();
            json.WriteString("name", mesh.Name);
            json.WriteStartArray("primitives");
            json.WriteStartObject();
            json.WriteStartObject("attributes");
            json.WriteNumber("POSITION", position);
            WriteOptional(json, "NORMAL", normal);
            WriteOptional(json, "TEXCOORD_0", texCoord);
            WriteOptional(json, "TANGENT", tangent);
            WriteOptional(json, "COLOR_0", color);
            WriteOptional(json, "JOINTS_0", joints);
            WriteOptional(json, "WEIGHTS_0", weights);
            json.WriteEndObject();
            json.WriteNumber("indices", indices);
            // WriteMaterials writes one material per mesh in the same order, so mesh m uses
            // material m. Changing the order or merging materials there means changing this number
            // too.
            json.WriteNumber("material", m);
            json.WriteNumber("mode", GltfConstants.ModeTriangles);
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static void WriteMaterials(Utf8JsonWriter json, ModelData model)
    {
        json.WriteStartArray("materials");
        foreach (var mesh in model.Meshes)
        {
            var c = mesh.BaseColor;
            json.WriteStartObject();
            json.WriteString("name", mesh.Name);
            json.WriteStartObject("pbrMetallicRoughness");
            // Bytes become fractions of 255: 128 is written as about 0.502, which GlbReader rounds
            // back to 128.
            WriteFloats(json, "baseColorFactor", c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            json.WriteNumber("metallicFactor", 0);
            json.WriteNumber("roughnessFactor", 1);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Leaves out the whole "skins" entry when there are none. Otherwise each skin gets one
    /// accessor with its matrices and the list of its joint nodes, in the same order.
    /// </summary>
    private static void WriteSkins(Utf8JsonWriter json, ModelData model, BinaryBuilder binary)
    {
        if (model.Skins.Count == 0)
            return;
        json.WriteStartArray("skins");
        foreach (var skin in model.Skins)
        {
            // glTF stores column-vector matrices column by column, which is System.Numerics' row order.
            var values = new float[skin.InverseBindMatrices.Length * 16];
            for (var i = 0; i < skin.InverseBindMatrices.Length; i++)
            {
                var m = skin.InverseBindMatrices[i];
                ReadOnlySpan<float> row = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
                row.CopyTo(values.AsSpan(i * 16));
            }
            // Has no target, since these matrices are neither vertex nor index data.
            var accessor = binary.AddFloats(values, "MAT4", target: null);
            json.WriteStartObject();
            json.WriteString("name", skin.Name);
            json.WriteNumber("inverseBindMatrices", accessor);
            json.WriteStartArray("joints");
            foreach (var joint in skin.Joints)
                json.WriteNumberValue(joint);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Writes one sampler and one channel per curve. The samplers come first and carry the arrays;
    /// the channels then join each one to a node and a property.
    /// </summary>
    private static void WriteAnimations(Utf8JsonWriter json, ModelData model, BinaryBuilder binary)
    {
        if (model.Clips.Count == 0)
            return;
        json.WriteStartArray("animations");
        foreach (var clip in model.Clips)
        {
            if (clip.Validate() is { } problem)
                throw new ArgumentException(problem);
            json.WriteStartObject();
            json.WriteString("name", clip.Name);
            json.WriteStartArray("samplers");
            foreach (var curve in clip.Curves)
            {
                // Times need at least one key for this, and must rise from first to last, because
                // the two ends are written as the accessor's minimum and maximum.
                var first = curve.Times[0];
                var last = curve.Times[^1];
                var input = binary.AddFloats(curve.Times, "SCALAR", target: null, [first], [last]);
                // The width tells rotations, with four numbers, from translations and scales, with
                // three.
                var output = binary.AddFloats(curve.Values, curve.Width == 4 ? "VEC4" : "VEC3", target: null);
                json.WriteStartObject();
                json.WriteNumber("input", input);
                json.WriteNumber("output", output);
                json.WriteString("interpolation", curve.Interpolation == CurveInterpolation.Step ? GltfConstants.InterpolationStep : GltfConstants.InterpolationLinear);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("channels");
            for (var i = 0; i < clip.Curves.Count; i++)
            {
                var curve = clip.Curves[i];
                // A curve knows its node by name while the file needs a number, so the name is
                // looked up here.
                var node = model.FindNode(curve.Target);
                if (node < 0)
                    throw new ArgumentException("clip \"" + clip.Name + "\" moves node \"" + curve.Target + "\", which the model does not have");
                json.WriteStartObject();
                // Both loops run over the curves in the same order, so channel i belongs to
                // sampler i.
                json.WriteNumber("sampler", i);
                json.WriteStartObject("target");
                json.WriteNumber("node", node);
                json.WriteString("path", curve.Property switch
                {
                    AnimatedProperty.Translation => "translation",
                    AnimatedProperty.Rotation => "rotation",
                    _ => "scale",
                });
                json.WriteEndObject();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            // glTF has no wrap mode; a clip that holds its last pose says so here.
            if (!clip.Loop)
            {
                json.WriteStartObject("extras");
                json.WriteBoolean("loop", false);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// Lays out the file as header, JSON chunk and, when there is any data, the binary chunk. With
    /// 21 bytes of JSON and 10 of data, the chunks grow to 24 and 12 bytes; with the format's
    /// 12-byte header and 8-byte chunk headers that makes 64 bytes in total.
    /// </summary>
    private static byte[] Pack(byte[] json, byte[] binary)
    {
        var jsonLength = Align4(json.Length);
        var binaryLength = Align4(binary.Length);
        var total = GltfConstants.HeaderLength + GltfConstants.ChunkHeaderLength + jsonLength
            + (binary.Length > 0 ? GltfConstants.ChunkHeaderLength + binaryLength : 0);
        var file = new byte[total];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, GltfConstants.Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], GltfConstants.Version);
        // The total counts headers and padding too. GlbReader refuses a file whose length differs
        // from it.
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        var at = GltfConstants.HeaderLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], GltfConstants.JsonChunk);
        at += GltfConstants.ChunkHeaderLength;
        json.CopyTo(span[at..]);
        // The JSON chunk is padded with spaces, the binary chunk with zeros.
        span.Slice(at + json.Length, jsonLength - json.Length).Fill((byte)' ');
        at += jsonLength;
        // An empty binary part gets no chunk, not even a header, just as it was left out of the
        // total. The padding needs no step of its own, because a new array already holds zeros.
        if (binary.Length > 0)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binaryLength);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], GltfConstants.BinaryChunk);
            binary.CopyTo(span[(at + GltfConstants.ChunkHeaderLength)..]);
        }
        return file;
    }

    /// <summary>
    /// Rounds up to the next multiple of 4: 5 becomes 8, while 0 and 8 stay as they are. Adding 3
    /// carries past the boundary and the mask clears the two lowest bits.
    /// </summary>
    internal static int Align4(int length) => (length + 3) & ~3;

    /// <summary>
    /// The number is nullable because 0 is a valid accessor and so cannot stand for a missing
    /// channel.
    /// </summary>
    private static void WriteOptional(Utf8JsonWriter json, string name, int? accessor)
    {
        if (accessor is { } value)
            json.WriteNumber(name, value);
    }

    private static void WriteFloats(Utf8JsonWriter json, string name, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray(name);
        foreach (var value in values)
            json.WriteNumberValue(value);
        json.WriteEndArray();
    }

    /// <summary>
    /// Lays the pairs out one after another, so entry 1 takes places 2 and 3. The overloads for
    /// three and four components follow the same pattern; GlbReader groups the numbers back.
    /// </summary>
    private static float[] Flatten(Vector2[] values)
    {
        var result = new float[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
            (result[i * 2], result[i * 2 + 1]) = (values[i].X, values[i].Y);
        return result;
    }

    private static float[] Flatten(Vector3[] values)
    {
        var result = new float[values.Length * 3];
        for (var i = 0; i < values.Length; i++)
            values[i].CopyTo(result, i * 3);
        return result;
    }

    private static float[] Flatten(Vector4[] values)
    {
        var result = new float[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
            values[i].CopyTo(result, i * 4);
        return result;
    }

    /// <summary>
    /// Writes the channels as red, green, blue, alpha, the order glTF expects, whatever the layout
    /// of Color32 in memory.
    /// </summary>
    private static byte[] FlattenColors(Color32[] colors)
    {
        var result = new byte[colors.Length * 4];
        for (var i = 0; i < colors.Length; i++)
            (result[i * 4], result[i * 4 + 1], result[i * 4 + 2], result[i * 4 + 3]) = (colors[i].R, colors[i].G, colors[i].B, colors[i].A);
        return result;
    }

    /// <summary>The binary chunk being filled, with one buffer view and one accessor per array.</summary>
    private sealed class BinaryBuilder
    {
        private readonly MemoryStream _bytes = new();
        /// <summary>
        /// Adding an array appends one entry here and one to the accessors, so the two lists stay
        /// the same length.
        /// </summary>
        private readonly List<(int Offset, int Length, int? Target)> _views = new();
        /// <summary>
        /// An entry's position is the accessor number that the JSON uses, so entries must not be
        /// removed or reordered.
        /// </summary>
        private readonly List<(int View, int ComponentType, bool Normalized, int Count, string Type, float[]? Min, float[]? Max)> _accessors = new();

        public int Length => (int)_bytes.Length;

        /// <summary>
        /// Turns the floats into little-endian bytes, as the format demands on any machine. The
        /// type sets how many floats make one element: 12 floats of type "VEC3" count as 4
        /// elements.
        /// </summary>
        public int AddFloats(float[] values, string type, int? target, float[]? min = null, float[]? max = null)
        {
            var bytes = new byte[values.Length * 4];
            for (var i = 0; i < values.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
            return Add(bytes, target, GltfConstants.ComponentFloat, false, values.Length / GltfConstants.ElementWidth(type), type, min, max);
        }

        public int AddBytes(byte[] values, string type, bool normalized) =>
            Add(values, GltfConstants.TargetArrayBuffer, GltfConstants.ComponentUnsignedByte, normalized, values.Length / GltfConstants.ElementWidth(type), type, null, null);

        /// <summary>
        /// Each index takes two bytes, so three indices fill 6 bytes and the next array starts
        /// after 2 bytes of padding.
        /// </summary>
        public int AddIndices(ushort[] indices)
        {
            var bytes = new byte[indices.Length * 2];
            for (var i = 0; i < indices.Length; i++)
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), indices[i]);
            return Add(bytes, GltfConstants.TargetElementArrayBuffer, GltfConstants.ComponentUnsignedShort, false, indices.Length, "SCALAR", null, null);
        }

        /// <summary>
        /// Appends the bytes with their view and accessor, and returns the accessor's number. The
        /// three Add methods above end up here, so the alignment holds for each array.
        /// </summary>
        private int Add(byte[] bytes, int? target, int componentType, bool normalized, int count, string type, float[]? min, float[]? max)
        {
            // Every view starts on a 4-byte boundary, as the format asks of float data.
            while (_bytes.Length % 4 != 0)
                _bytes.WriteByte(0);
            // Taken after the padding and before the bytes are written, so the stream's length is
            // the start of this array. The stored length leaves the padding out.
            _views.Add(((int)_bytes.Length, bytes.Length, target));
            _bytes.Write(bytes);
            _accessors.Add((_views.Count - 1, componentType, normalized, count, type, min, max));
            return _accessors.Count - 1;
        }

        /// <summary>
        /// Writes both lists in the order the arrays were added, which is what makes the numbers
        /// handed out earlier correct. An accessor needs no offset of its own, since its array
        /// starts where its view starts.
        /// </summary>
        public void WriteViewsAndAccessors(Utf8JsonWriter json)
        {
            json.WriteStartArray("bufferViews");
            foreach (var (offset, length, target) in _views)
            {
                json.WriteStartObject();
                json.WriteNumber("buffer", 0);
                json.WriteNumber("byteOffset", offset);
                json.WriteNumber("byteLength", length);
                // The target is present for vertex and index arrays; matrices and animation data
                // have none, and the entry is left out.
                if (target is { } value)
                    json.WriteNumber("target", value);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("accessors");
            foreach (var accessor in _accessors)
            {
                json.WriteStartObject();
                json.WriteNumber("bufferView", accessor.View);
                json.WriteNumber("componentType", accessor.ComponentType);
                // Left out when false, which is the format's default.
                if (accessor.Normalized)
                    json.WriteBoolean("normalized", true);
                json.WriteNumber("count", accessor.Count);
                json.WriteString("type", accessor.Type);
                // Bounds exist just for positions and key times; the other arrays were added
                // without them.
                if (accessor.Min != null)
                    WriteFloats(json, "min", accessor.Min);
                if (accessor.Max != null)
                    WriteFloats(json, "max", accessor.Max);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }

        public byte[] ToArray() => _bytes.ToArray();

        public void CopyTo(Span<byte> destination) => _bytes.GetBuffer().AsSpan(0, Length).CopyTo(destination);
    }
}
