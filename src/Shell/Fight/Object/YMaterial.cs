using Platform.Rendering;

namespace Assets.Script.Fight.Object;

/// <summary>A material of instanced decorations with the names of its per-instance numbers and one reused array per name.</summary>
public sealed class YMaterial
{
    public const int MaxBatchCount = 1023;

    public YMaterial(string name, Material? mat, string[] valueNames)
    {
        Name = name;
        Mat = mat;
        ValueNames = valueNames;
        Values = new float[valueNames.Length][];
        ValueIds = new int[valueNames.Length];
        for (var i = 0; i < valueNames.Length; i++)
        {
            Values[i] = new float[MaxBatchCount];
            ValueIds[i] = Shader.PropertyToID(valueNames[i]);
        }
    }

    public string Name { get; }

    /// <summary>The loaded material; null when it could not be loaded (its groups are not drawn).</summary>
    public Material? Mat { get; }

    public string[] ValueNames { get; }

    /// <summary>Per value name, that value of each instance of the batch being filled.</summary>
    public float[][] Values { get; }

    /// <summary>Shader property ids of <see cref="ValueNames"/>.</summary>
    public int[] ValueIds { get; }
}
