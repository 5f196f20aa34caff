using System.Numerics;
using Assets.Script.Fight.Object;
using Platform.Rendering;

namespace Business.HUD;

/// <summary>
/// HUD graphics kept over battle objects: placed after every pass of the objects (once their tables and
/// frame data moved them, before the HUD records its frame), while any graphic follows. A graphic whose
/// object was freed is hidden and let go. Main thread only; nothing is allocated per frame.
/// </summary>
internal static class HudObjectFollowers
{
    public const int NoBindPoint = -1;

    private static readonly List<Follower> _followers = new();
    // The manager whose passes place the followers; null while nothing follows.
    private static ZObjectMgr? _source;

    public static int Count => _followers.Count;

    /// <summary>Places <paramref name="g"/> over the object (or its bind point) once; false when either is missing.</summary>
    public static bool Place(GraphicBehaviour g, Camera camera, int objectId, int bindId, Vector3 offset, float fov)
    {
        if (!WorldPoint(objectId, bindId, offset, out var point))
            return false;
        if (fov == -1)
            fov = RenderHelper.defaultFov;
        var position = RenderHelper.WorldScreenToRenderPos(camera, point, fov);
        g.anchoredPosition = new Vector3(position, 0);
        return true;
    }

    public static bool Follow(GraphicBehaviour g, Camera camera, int objectId, int bindId, Vector3 offset, float fov)
    {
        Unfollow(g);
        if (!Place(g, camera, objectId, bindId, offset, fov))
            return false;
        _followers.Add(new Follower(g, camera, objectId, bindId, offset, fov));
        var manager = ZObjectMgr.Instance;
        if (_source != manager)
        {
            if (_source != null)
                _source.Updated -= PlaceAll;
            manager.Updated += PlaceAll;
            _source = manager;
        }
        return true;
    }

    public static void Unfollow(GraphicBehaviour g)
    {
        for (var i = _followers.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_followers[i].Graphic, g))
                _followers.RemoveAt(i);
        }
        StopWhenIdle();
    }

    /// <summary>Forgets every follower (the HUD or the battle ends).</summary>
    public static void Clear()
    {
        _followers.Clear();
        StopWhenIdle();
    }

    private static void PlaceAll()
    {
        for (var i = _followers.Count - 1; i >= 0; i--)
        {
            var follower = _followers[i];
            if (follower.Camera.SceneObject.IsDestroyed
                || !Place(follower.Graphic, follower.Camera, follower.ObjectId, follower.BindId, follower.Offset, follower.Fov))
            {
                // The object (or the camera) is gone: nothing to show the graphic over.
                follower.Graphic.isActive = false;
                _followers.RemoveAt(i);
            }
        }
        StopWhenIdle();
    }

    private static void StopWhenIdle()
    {
        if (_followers.Count > 0 || _source == null)
            return;
        _source.Updated -= PlaceAll;
        _source = null;
    }

    private static bool WorldPoint(int objectId, int bindId, Vector3 offset, out Vector3 point)
    {
        point = default;
        var found = ZObjectMgr.Instance.GetObject(objectId);
        if (found == null)
            return false;
        if (bindId == NoBindPoint)
        {
            point = found.Tr.Position + offset;
            return true;
        }
        if (!found.GetBindInfo(bindId, out var bind, out _))
            return false;
        point = bind + offset;
        return true;
    }

    private readonly record struct Follower(GraphicBehaviour Graphic, Camera Camera, int ObjectId, int BindId, Vector3 Offset, float Fov);
}
