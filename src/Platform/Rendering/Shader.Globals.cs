using System.Numerics;

namespace Platform.Rendering;

/// <summary>Global shader values and keywords: seen by every draw whose material and block do not set the property.</summary>
public sealed partial class Shader
{
    private static readonly PropertySheet _globals = new();
    private static readonly HashSet<string> _globalKeywords = new(StringComparer.Ordinal);

    internal static PropertySheet Globals => _globals;

    /// <summary>Bumped whenever a global keyword is switched, so materials refresh their variant keys.</summary>
    internal static int GlobalKeywordVersion { get; private set; }

    // The set itself, not an interface: walking it with foreach then takes no boxed enumerator, and
    // materials walk it whenever their keywords or the global ones changed (a pooled object reset on reuse).
    internal static HashSet<string> GlobalKeywords => _globalKeywords;

    public static void SetGlobalFloat(int id, float value)
    {
        _globals.SetFloat(id, value);
        Record(id);
    }

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);

    public static void SetGlobalVector(int id, Vector4 value)
    {
        _globals.SetVector(id, value);
        Record(id);
    }

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    /// <summary>A colour as (r, g, b, a) in 0..1.</summary>
    public static void SetGlobalColor(int id, Vector4 color) => SetGlobalVector(id, color);

    public static void SetGlobalColor(string name, Vector4 color) => SetGlobalVector(PropertyToID(name), color);

    public static void SetGlobalMatrix(int id, in Matrix4x4 value)
    {
        _globals.SetMatrix(id, value);
        Record(id);
    }

    public static void SetGlobalMatrix(string name, in Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);

    public static void SetGlobalTexture(int id, Texture? value)
    {
        _globals.SetTexture(id, value);
        Record(id);
    }

    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);

    public static void SetGlobalFloatArray(int id, ReadOnlySpan<float> values)
    {
        _globals.SetFloatArray(id, values);
        Record(id);
    }

    public static void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        _globals.SetVectorArray(id, values);
        Record(id);
    }

    public static void SetGlobalMatrixArray(int id, ReadOnlySpan<Matrix4x4> values)
    {
        _globals.SetMatrixArray(id, values);
        Record(id);
    }

    public static float GetGlobalFloat(int id) => _globals.Get(id).Vector.X;

    public static Vector4 GetGlobalVector(int id) => _globals.Get(id).Vector;

    public static Matrix4x4 GetGlobalMatrix(int id) => _globals.Get(id).Kind == PropertyKind.Matrix ? _globals.Get(id).Matrix : Matrix4x4.Identity;

    public static Texture? GetGlobalTexture(int id) => _globals.Get(id).Texture;

    public static bool HasGlobal(int id) => _globals.Has(id);

    /// <summary>Defines <paramref name="keyword"/> for every shader that tests it, unless a material says otherwise.</summary>
    public static void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (!_globalKeywords.Add(keyword))
            return;
        GlobalKeywordVersion++;
        (Graphics.CurrentBackend as RecordingBackend)?.RecordGlobalKeyword(keyword, true);
    }

    public static void DisableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || !_globalKeywords.Remove(keyword))
            return;
        GlobalKeywordVersion++;
        (Graphics.CurrentBackend as RecordingBackend)?.RecordGlobalKeyword(keyword, false);
    }

    public static bool IsKeywordEnabled(string keyword) => _globalKeywords.Contains(keyword);

    /// <summary>Forgets every global value and keyword (the engine's stop).</summary>
    internal static void ResetGlobals()
    {
        _globals.Clear();
        _globalKeywords.Clear();
        GlobalKeywordVersion++;
    }

    private static void Record(int id)
    {
        if (Graphics.CurrentBackend is RecordingBackend recorder)
            recorder.RecordGlobal(id, _globals.Get(id));
    }
}
