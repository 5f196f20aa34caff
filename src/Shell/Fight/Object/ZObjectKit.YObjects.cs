using System.Numerics;

namespace Assets.Script.Fight.Object;

// Instanced decorations.
public static partial class ZObjectKit
{
    /// <summary>A new instanced decoration; returns its id (0 when none could be made).</summary>
    public static int AllocYObject(string meshName, string materialName, string[]? valueNames) =>
        YObjectMgr.Instance.AllocObject(meshName, materialName, valueNames);

    public static void FreeYObject(int id) => YObjectMgr.Instance.FreeObject(id);

    public static void SetYPosition(int id, float x, float y, float z) => YObjectMgr.Instance.SetPosition(id, new Vector3(x, y, z));

    public static void SetYScale(int id, float x, float y, float z) => YObjectMgr.Instance.SetScale(id, new Vector3(x, y, z));

    /// <summary>Euler angles in degrees.</summary>
    public static void SetYEulerAngle(int id, float x, float y, float z) => YObjectMgr.Instance.SetEulerAngle(id, new Vector3(x, y, z));

    /// <summary>Per-instance number <paramref name="index"/> (in the order of the material's value names).</summary>
    public static void SetYValue(int id, int index, float value) => YObjectMgr.Instance.SetValue(id, index, value);
}
