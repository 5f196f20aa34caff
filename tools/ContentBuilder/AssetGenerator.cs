using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Platform.Assets;
using Platform.IO;
using Platform.Rendering;

namespace ContentBuilder;

/// <summary>
/// Payloads made by the builder itself, so the demo ships only content it owns. A "generate" object of
/// the bundle list says what to make:
/// <list type="bullet">
/// <item>Texture: "pattern" "solid", "checker" (squares of "cell" pixels), "gradient" (top to bottom) or
/// "frame" (a "border"-pixel rim round a fill, for nine-slice sprites); "width", "height" (1..1024) and
/// "colors" ("#RRGGBB" or "#RRGGBBAA", one or two).</item>
/// <item>Mesh: "shape" "cube" (24 vertices with normals and texture coordinates) or "quad", of edge "size";
/// "tuft" (three crossed grass blades "size" high, tips marked by vertex alpha 1 for the wind); "disc" (a flat
/// ring on the ground, outer diameter "size", "inner" the hole's share of it, 0 for a full disc).</item>
/// <item>AudioClip: a sine "tone" in Hz for "seconds", at "sampleRate", faded in and out, as 16-bit mono WAV;
/// optionally sweeping to "sweep" Hz, dying away by "decay" per second (a shot or a hit rather than a hum)
/// and mixed with a "noise" share (0..1) of repeatable noise.</item>
/// <item>Model: a "model" of <see cref="ModelGenerator"/> as binary glTF.</item>
/// </list>
/// </summary>
public static class AssetGenerator
{
    public const int MaxTextureSide = 1024;
    public const double MaxSeconds = 10;

    /// <summary>The payload, or null with the reason the description is unusable.</summary>
    public static byte[]? Generate(AssetKind kind, JsonElement spec, out string? error)
    {
        error = null;
        if (spec.ValueKind != JsonValueKind.Object)
        {
            error = "\"generate\" is not an object";
            return null;
        }
        try
        {
            return kind switch
            {
                AssetKind.Texture => Texture(spec),
                AssetKind.Mesh => Mesh(spec).Encode(),
                AssetKind.AudioClip => Tone(spec),
                AssetKind.Model => ModelGenerator.Generate(spec),
                _ => throw new InvalidDataException("the builder generates textures, meshes, audio clips and models, not " + kind),
            };
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    private static byte[] Texture(JsonElement spec)
    {
        var width = Int(spec, "width", 32, 1, MaxTextureSide);
        var height = Int(spec, "height", 32, 1, MaxTextureSide);
        var colors = Colors(spec);
        var first = colors[0];
        var second = colors.Count > 1 ? colors[1] : first;
        var pattern = Text(spec, "pattern", "solid");
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var color = pattern switch
                {
                    "solid" => first,
                    "checker" => CheckerCell(spec, x, y) ? first : second,
                    "gradient" => Mix(first, second, height == 1 ? 0 : (float)y / (height - 1)),
                    "frame" => IsRim(spec, x, y, width, height) ? first : second,
                    _ => throw new InvalidDataException("unknown pattern \"" + pattern + "\"; known: solid, checker, gradient, frame"),
                };
                var at = (y * width + x) * 4;
                pixels[at] = color.R;
                pixels[at + 1] = color.G;
                pixels[at + 2] = color.B;
                pixels[at + 3] = color.A;
            }
        }
        return PngWriter.Encode(width, height, pixels);
    }

    private static bool CheckerCell(JsonElement spec, int x, int y)
    {
        var cell = Int(spec, "cell", 8, 1, MaxTextureSide);
        return (x / cell + y / cell) % 2 == 0;
    }

    private static bool IsRim(JsonElement spec, int x, int y, int width, int height)
    {
        var border = Int(spec, "border", 4, 1, MaxTextureSide / 2);
        return x < border || y < border || x >= width - border || y >= height - border;
    }

    private static MeshData Mesh(JsonElement spec)
    {
        var size = Number(spec, "size", 1, 0.001, 1000);
        var half = (float)size / 2;
        return Text(spec, "shape", "cube") switch
        {
            "cube" => CubeMesh(half),
            "quad" => new MeshData(
                [new Vector3(-half, -half, 0), new Vector3(half, -half, 0), new Vector3(half, half, 0), new Vector3(-half, half, 0)],
                [0, 1, 2, 0, 2, 3],
                [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                [new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)]),
            "tuft" => GeneratedMeshes.Tuft((float)size),
            "disc" => GeneratedMeshes.Disc(half, half * (float)Number(spec, "inner", 0, 0, 0.99)),
            var shape => throw new InvalidDataException("unknown shape \"" + shape + "\"; known: cube, quad, tuft, disc"),
        };
    }

    /// <summary>A cube of half-edge <paramref name="half"/> about the origin: 24 vertices with normals and texture coordinates.</summary>
    internal static MeshData CubeMesh(float half)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        // Four corners per face, so faces keep their own normals.
        foreach (var (normal, u, v) in Platform.Models.Primitives.CubeFaces)
        {
            var start = (ushort)positions.Count;
            foreach (var (a, b) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (1, 1), (-1, 1)])
            {
                positions.Add((normal + u * a + v * b) * half);
                normals.Add(normal);
                uvs.Add(new Vector2((a + 1) / 2, 1 - (b + 1) / 2));
            }
            indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
        }
        return new MeshData(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());
    }

    private static byte[] Tone(JsonElement spec)
    {
        var frequency = Number(spec, "tone", 440, 20, 20000);
        var seconds = Number(spec, "seconds", 0.5, 0.01, MaxSeconds);
        var sampleRate = Int(spec, "sampleRate", 22050, 8000, 48000);
        var volume = Number(spec, "volume", 0.4, 0, 1);
        var sweep = Number(spec, "sweep", frequency, 20, 20000);
        var decay = Number(spec, "decay", 0, 0, 1000);
        var noise = Number(spec, "noise", 0, 0, 1);
        var frames = (int)(seconds * sampleRate);
        var fade = Math.Max(1, sampleRate / 100);
        var random = new Random(1);
        var phase = 0.0;
        // Short fades at both ends, so the clip starts and stops without a click. The phase is summed so a
        // sweeping tone glides without jumps.
        return WavWriter.Encode(frames, sampleRate, i =>
        {
            var t = (double)i / sampleRate;
            phase += 2 * Math.PI * (frequency + (sweep - frequency) * (i / (double)Math.Max(1, frames))) / sampleRate;
            var tone = Math.Sin(phase) * (1 - noise) + (random.NextDouble() * 2 - 1) * noise;
            return tone * volume * Math.Exp(-decay * t) * Math.Min(1.0, Math.Min(i, frames - 1 - i) / (double)fade);
        });
    }

    private static List<Color32> Colors(JsonElement spec)
    {
        var colors = new List<Color32>();
        if (spec.TryGetProperty("colors", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("\"colors\" is not an array");
            foreach (var item in list.EnumerateArray())
                colors.Add(ParseColor(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new InvalidDataException("a colour is not a text")));
        }
        if (colors.Count == 0)
            colors.Add(new Color32(255, 255, 255, 255));
        if (colors.Count > 2)
            throw new InvalidDataException("at most two colours");
        return colors;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color32 ParseColor(string text)
    {
        if (text.Length is not (7 or 9) || text[0] != '#')
            throw new InvalidDataException("colour \"" + text + "\" is not #RRGGBB or #RRGGBBAA");
        var value = uint.Parse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return text.Length == 7
            ? new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255)
            : new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)Math.Round(a.R + (b.R - a.R) * t), (byte)Math.Round(a.G + (b.G - a.G) * t),
        (byte)Math.Round(a.B + (b.B - a.B) * t), (byte)Math.Round(a.A + (b.A - a.A) * t));

    private static int Int(JsonElement spec, string name, int fallback, int min, int max)
    {
        if (!spec.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min || number > max)
            throw new InvalidDataException("\"" + name + "\" is not a whole number from " + min + " to " + max);
        return number;
    }

    private static double Number(JsonElement spec, string name, double fallback, double min, double max)
    {
        if (!spec.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || number < min || number > max)
            throw new InvalidDataException("\"" + name + "\" is not a number from " + min + " to " + max);
        return number;
    }

    private static string Text(JsonElement spec, string name, string fallback)
    {
        if (!spec.TryGetProperty(name, out var value))
            return fallback;
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new InvalidDataException("\"" + name + "\" is not a text");
    }
}
