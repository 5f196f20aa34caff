namespace Platform.Rendering;

/// <summary>Layers 0 to 31 of scene objects, and the bit masks cameras and ray casts test them with.</summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>The layer scene objects start on.</summary>
    public const int Default = 0;

    /// <summary>The layer of the UI stage camera: world cameras do not draw it unless asked.</summary>
    public const int Ui = 5;

    public static int Of(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
