using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// The fog's coverage plane: an inactive scene object "CoveragePlane" under the scene root whose transform
/// maps the ground area of everything the root draws onto a 10 × 10 unit plane. The fog shaders read the
/// world-to-plane matrix, so only the transform matters; the plane draws nothing.
/// </summary>
public static class CoveragePlane
{
    public const string ObjectName = "CoveragePlane";

    /// <summary>Side of the plane in its own units: its scale is the covered size over this.</summary>
    public const float PlaneSize = 10f;

    /// <summary>
    /// Places <paramref name="plane"/> (made when null) over the union of the active renderers' world
    /// bounds under <paramref name="root"/>; false with a warning in the engine's log when there are none.
    /// </summary>
    public static bool Build(SceneObject root, ref SceneObject? plane)
    {
        var found = false;
        var bounds = default(Bounds);
        Collect(root.Transform, ref bounds, ref found);
        if (!found)
        {
            EngineLog.Warning("No Renderer found under " + root.Name);
            return false;
        }
        if (plane == null || plane.IsDestroyed)
            plane = new SceneObject(ObjectName);
        var transform = plane.Transform;
        transform.SetParent(null, keepWorldPosition: false);
        transform.Position = new Vector3(bounds.Center.X, 0, bounds.Center.Z);
        transform.Rotation = Quaternion.Identity;
        transform.LocalScale = new Vector3(bounds.Size.X / PlaneSize, 1, bounds.Size.Z / PlaneSize);
        transform.SetParent(root.Transform, keepWorldPosition: true);
        plane.SetActive(false);
        return true;
    }

    private static void Collect(Transform transform, ref Bounds bounds, ref bool found)
    {
        var sceneObject = transform.SceneObject;
        if (!sceneObject.ActiveSelf || sceneObject.Name == ObjectName)
            return;
        var renderer = sceneObject.GetComponent<Renderer>();
        if (renderer is { Enabled: true })
        {
            if (found)
                bounds.Encapsulate(renderer.Bounds);
            else
                bounds = renderer.Bounds;
            found = true;
        }
        for (var i = 0; i < transform.ChildCount; i++)
            Collect(transform.GetChild(i), ref bounds, ref found);
    }
}
