using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Property values handed to one draw on top of its material, without making a material per object.
/// Arrays set here are the per-instance values of an instanced draw: entry i belongs to instance i.
/// Values are copied in when set; a block cleared and refilled each frame reuses its storage.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet Sheet { get; } = new();

    public bool IsEmpty => Sheet.IsEmpty;

    public void Clear() => Sheet.Clear();

    public void SetFloat(int id, float value) => Sheet.SetFloat(id, value);

    public void SetFloat(string name, float value) => Sheet.SetFloat(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Sheet.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Sheet.SetVector(Shader.PropertyToID(name), value);

    public void SetColor(int id, Vector4 color) => Sheet.SetVector(id, color);

    public void SetColor(string name, Vector4 color) => Sheet.SetVector(Shader.PropertyToID(name), color);

    public void SetMatrix(int id, in Matrix4x4 value) => Sheet.SetMatrix(id, value);

    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);

    public void SetTexture(string name, Texture? value) => Sheet.SetTexture(Shader.PropertyToID(name), value);

    public void SetFloatArray(int id, ReadOnlySpan<float> values) => Sheet.SetFloatArray(id, values);

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => Sheet.SetFloatArray(Shader.PropertyToID(name), values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Sheet.SetVectorArray(id, values);

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Sheet.SetVectorArray(Shader.PropertyToID(name), values);

    /// <summary>Room for <paramref name="length"/> entries of the vector array <paramref name="id"/>, set later: those sets allocate nothing.</summary>
    public void ReserveVectorArray(int id, int length) => Sheet.ReserveVectorArray(id, length);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => Sheet.SetMatrixArray(id, values);

    public bool HasProperty(int id) => Sheet.Has(id);

    public float GetFloat(int id) => Sheet.Get(id).Vector.X;

    public Vector4 GetVector(int id) => Sheet.Get(id).Vector;

    public Texture? GetTexture(int id) => Sheet.Get(id).Texture;

    /// <summary>The stored array of <paramref name="id"/> (its used length), or empty.</summary>
    public ReadOnlySpan<Vector4> GetVectorArray(int id)
    {
        ref readonly var entry = ref Sheet.Get(id);
        return entry.Kind == PropertyKind.VectorArray ? entry.Vectors.AsSpan(0, entry.Length) : default;
    }

    public ReadOnlySpan<float> GetFloatArray(int id)
    {
        ref readonly var entry = ref Sheet.Get(id);
        return entry.Kind == PropertyKind.FloatArray ? entry.Floats.AsSpan(0, entry.Length) : default;
    }
}
