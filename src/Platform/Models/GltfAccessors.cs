/*
 * Turns glTF accessors, which are typed windows onto one binary chunk, into flat managed arrays.
 * The constructor picks the accessor and buffer view lists out of the JSON root and refuses
 * buffers other than that chunk. Each read then goes through Describe, which resolves accessor,
 * view and chunk into a start, stride and count that are known to fit, so the decoding loop needs
 * no bounds logic of its own. UnsignedInts decodes through Floats and converts the result. The
 * JsonDocument behind the root must stay undisposed while accessors are read, because its elements
 * are kept rather than copied.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Platform.Models;

/// <summary>
/// Reads the typed arrays of a glTF file's accessors out of its binary chunk. Every offset, stride and
/// count is checked against the view and the chunk before an array is made; a bad accessor throws
/// <see cref="InvalidDataException"/> with the reason.
/// </summary>
internal sealed class GltfAccessors
{
    /// <summary>More elements than any model of the game needs; bounds what a file can make us allocate.</summary>
    public const int MaxElements = 1 << 20;

    /// <summary>
    /// Stands in for an absent list, so that its length of 0 makes every index fail the range
    /// checks in Describe. Its document is never disposed, which keeps the element valid.
    /// </summary>
    private static readonly JsonElement _emptyArray = JsonDocument.Parse("[]").RootElement;
    private readonly JsonElement _accessors;
    private readonly JsonElement _views;
    private readonly ReadOnlyMemory<byte> _binary;

    public GltfAccessors(JsonElement root, ReadOnlyMemory<byte> binary)
    {
        _accessors = Array(root, "accessors");
        _views = Array(root, "bufferViews");
        _binary = binary;
        if (root.TryGetProperty("buffers", out var buffers))
        {
            if (buffers.ValueKind != JsonValueKind.Array || buffers.GetArrayLength() > 1)
                throw new InvalidDataException("a model holds at most one buffer, its binary chunk");
            foreach (var buffer in buffers.EnumerateArray())
            {
                // Outside files and data addresses are never fetched: the model is self-contained.
                if (buffer.TryGetProperty("uri", out _))
                    throw new InvalidDataException("a buffer names an outside file");
                // Only a longer buffer is refused: the chunk may exceed byteLength, since GLB pads
                // chunks to a multiple of 4 bytes.
                if (GltfJson.Int(buffer, "byteLength", -1) > binary.Length)
                    throw new InvalidDataException("the buffer is longer than the binary chunk");
            }
        }
    }

    /// <summary>Elements of <paramref name="accessor"/> as floats, <paramref name="width"/> per element (normalised integers scaled to 0..1).</summary>
    public float[] Floats(int accessor, int width, out int count)
    {
        var info = Describe(accessor, width);
        count = info.Count;
        // Cannot overflow: Describe caps the count at 2^20 and the widest element has 16
        // components, giving 2^24 floats at most.
        var values = new float[info.Count * width];
        var bytes = _binary.Span;
        for (var e = 0; e < info.Count; e++)
        {
            // The stride may exceed the element size when attributes are interleaved. With start
            // 100 and stride 32, element 2 begins at byte 164, and its second float lies at 168.
            var at = info.Start + e * info.Stride;
            for (var c = 0; c < width; c++)
            {
                var offset = at + c * info.ComponentSize;
                // Normalised signed values land in -1..1. The clamp is for the lowest integer:
                // -128 / 127 is about -1.008 and becomes -1. The last arm is reached only by
                // unsigned 32-bit integers, because Describe refuses unknown types, and it ignores
                // the normalised flag.
                values[e * width + c] = info.ComponentType switch
                {
                    GltfConstants.ComponentFloat => BinaryPrimitives.ReadSingleLittleEndian(bytes[offset..]),
                    GltfConstants.ComponentUnsignedByte => info.Normalized ? bytes[offset] / 255f : bytes[offset],
                    GltfConstants.ComponentUnsignedShort => info.Normalized
                        ? BinaryPrimitives.ReadUInt16LittleEndian(bytes[offset..]) / 65535f
                        : BinaryPrimitives.ReadUInt16LittleEndian(bytes[offset..]),
                    GltfConstants.ComponentByte => info.Normalized ? Math.Max((sbyte)bytes[offset] / 127f, -1f) : (sbyte)bytes[offset],
                    GltfConstants.ComponentShort => info.Normalized
                        ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(bytes[offset..]) / 32767f, -1f)
                        : BinaryPrimitives.ReadInt16LittleEndian(bytes[offset..]),
                    _ => BinaryPrimitives.ReadUInt32LittleEndian(bytes[offset..]),
                };
                // Only float components can fail here, since integers always convert to finite
                // values.
                if (!float.IsFinite(values[e * width + c]))
                    throw new InvalidDataException("accessor " + accessor + " holds a value that is not finite");
            }
        }
        return values;
    }

    /// <summary>
    /// Elements of an unsigned integer accessor (indices, joints), <paramref name="width"/> per element.
    /// Values from 2^24 up arrive rounded, which is harmless: every caller refuses values that large.
    /// </summary>
    public uint[] UnsignedInts(int accessor, int width, out int count)
    {
        var info = Describe(accessor, width);
        // Checked before Floats decodes anything, because scaling would turn indices into
        // fractions and signed or float input could not be cast faithfully to uint.
        if (info.Normalized || info.ComponentType is not (GltfConstants.ComponentUnsignedByte or GltfConstants.ComponentUnsignedShort or GltfConstants.ComponentUnsignedInt))
            throw new InvalidDataException("accessor " + accessor + " is not of plain unsigned integers");
        var floats = Floats(accessor, width, out count);
        var values = new uint[floats.Length];
        for (var i = 0; i < floats.Length; i++)
            values[i] = (uint)floats[i];
        return values;
    }

    /// <summary>
    /// Resolves an accessor to a layout in which every byte of every element lies inside the chunk.
    /// The read methods index by this result without further checks, so a new layout rule belongs
    /// here.
    /// </summary>
    private (int Start, int Stride, int Count, int ComponentType, int ComponentSize, bool Normalized) Describe(int accessor, int width)
    {
        if (accessor < 0 || accessor >= _accessors.GetArrayLength())
            throw new InvalidDataException("accessor " + accessor + " does not exist");
        var element = _accessors[accessor];
        if (element.TryGetProperty("sparse", out _))
            throw new InvalidDataException("accessor " + accessor + " is sparse, which models do not use");
        var type = GltfJson.String(element, "type");
        // A missing or unknown type has width 0 and so matches no positive width.
        if (GltfConstants.ElementWidth(type) != width)
            throw new InvalidDataException("accessor " + accessor + " is " + type + " where " + width + " components are expected");
        var componentType = GltfJson.Int(element, "componentType", 0);
        var componentSize = GltfConstants.ComponentSize(componentType);
        if (componentSize == 0)
            throw new InvalidDataException("accessor " + accessor + " has unknown component type " + componentType);
        var count = GltfJson.Int(element, "count", -1);
        // A missing count reads as -1 and is refused along with zero, so callers get at least one
        // element.
        if (count < 1 || count > MaxElements)
            throw new InvalidDataException("accessor " + accessor + " has " + count + " elements; 1.." + MaxElements + " are allowed");
        var viewIndex = GltfJson.Int(element, "bufferView", -1);
        if (viewIndex < 0 || viewIndex >= _views.GetArrayLength())
            throw new InvalidDataException("accessor " + accessor + " has no buffer view");
        var view = _views[viewIndex];
        if (GltfJson.Int(view, "buffer", 0) != 0)
            throw new InvalidDataException("buffer view " + viewIndex + " names another buffer");
        // Held as long so that the sums below cannot wrap: two values near 2^31 would add up to a
        // negative int and pass the check.
        long viewStart = GltfJson.Int(view, "byteOffset", 0);
        long viewLength = GltfJson.Int(view, "byteLength", -1);
        if (viewStart < 0 || viewLength < 0 || viewStart + viewLength > _binary.Length)
            throw new InvalidDataException("buffer view " + viewIndex + " lies outside the binary chunk");
        var elementSize = componentSize * width;
        // An absent or zero stride means tightly packed elements.
        var stride = GltfJson.Int(view, "byteStride", 0);
        if (stride == 0)
            stride = elementSize;
        // A stride below the element size would make elements overlap; 252 is the largest that
        // glTF permits.
        if (stride < elementSize || stride > 252)
            throw new InvalidDataException("buffer view " + viewIndex + " has stride " + stride + " for " + elementSize + "-byte elements");
        long offset = GltfJson.Int(element, "byteOffset", 0);
        // The last element needs only its own size, not a full stride. Three 12-byte elements at
        // stride 16 take 2 * 16 + 12 = 44 bytes, so a 44-byte view is enough.
        if (offset < 0 || offset + (long)(count - 1) * stride + elementSize > viewLength)
            throw new InvalidDataException("accessor " + accessor + " runs past its buffer view");
        var normalized = element.TryGetProperty("normalized", out var flag) && flag.ValueKind == JsonValueKind.True;
        // The casts lose nothing, as both checks above keep the start below the chunk's int
        // length.
        return ((int)(viewStart + offset), stride, count, componentType, componentSize, normalized);
    }

    /// <summary>
    /// An absent list is treated as empty, while one of the wrong kind is an error.
    /// </summary>
    private static JsonElement Array(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var array))
            return _emptyArray;
        if (array.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("\"" + name + "\" is not an array");
        return array;
    }
}
