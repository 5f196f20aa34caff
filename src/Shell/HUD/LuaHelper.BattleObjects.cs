using System.Numerics;
using Assets.Script.Fight.Object;
using Platform.Engine;
using Platform.Rendering;

namespace Business.HUD;

// Graphics placed over battle objects (by object id, optionally at one of its bind points), once or
// every frame. Offsets are in world units, added to the object's world position before projection.
public static partial class LuaHelper
{
    /// <summary>
    /// Places the graphic over battle object <paramref name="objectId"/> (its world position plus the
    /// offset), as <see cref="SetPositionFromWorldScreen"/> does for a point; false (graphic unchanged)
    /// when the id names no live object.
    /// </summary>
    public static bool SetPositionFromObject(GraphicBehaviour? g, Camera? camera, int objectId, float offsetX, float offsetY, float offsetZ, float fov)
    {
        if (!Check(g, nameof(SetPositionFromObject)) || !CheckCamera(camera, nameof(SetPositionFromObject)))
            return false;
        return HudObjectFollowers.Place(g!, camera!, objectId, HudObjectFollowers.NoBindPoint, new Vector3(offsetX, offsetY, offsetZ), fov);
    }

    /// <summary>
    /// Places the graphic over bind point <paramref name="bindId"/> (an id of the bind point name map) of
    /// battle object <paramref name="objectId"/>, plus the offset; false (graphic unchanged) when the id
    /// names no live object or the object has no such bind point.
    /// </summary>
    public static bool SetPositionFromBindPoint(GraphicBehaviour? g, Camera? camera, int objectId, int bindId, float offsetX, float offsetY, float offsetZ, float fov)
    {
        if (!Check(g, nameof(SetPositionFromBindPoint)) || !CheckCamera(camera, nameof(SetPositionFromBindPoint)))
            return false;
        return HudObjectFollowers.Place(g!, camera!, objectId, bindId, new Vector3(offsetX, offsetY, offsetZ), fov);
    }

    /// <summary>
    /// Keeps the graphic over battle object <paramref name="objectId"/> (at bind point
    /// <paramref name="bindId"/>, or its position for -1) plus the offset, placed now and again after
    /// every pass of the objects, with no call per frame from the script. It follows until
    /// <see cref="Unfollow"/>, until it is made to follow another object, or until the object is freed:
    /// then the graphic is hidden and let go. False (nothing followed) when the id names no live object.
    /// </summary>
    public static bool FollowObject(GraphicBehaviour? g, Camera? camera, int objectId, int bindId, float offsetX, float offsetY, float offsetZ, float fov)
    {
        if (!Check(g, nameof(FollowObject)) || !CheckCamera(camera, nameof(FollowObject)))
            return false;
        return HudObjectFollowers.Follow(g!, camera!, objectId, bindId, new Vector3(offsetX, offsetY, offsetZ), fov);
    }

    /// <summary>Stops following; the graphic stays where it is.</summary>
    public static void Unfollow(GraphicBehaviour? g)
    {
        if (Check(g, nameof(Unfollow)))
            HudObjectFollowers.Unfollow(g!);
    }

    /// <summary>Graphics following battle objects now.</summary>
    public static int FollowerCount() => HudObjectFollowers.Count;

    private static bool CheckCamera(Camera? camera, string operation)
    {
        if (camera != null)
            return true;
        EngineLog.Warning("HUD LuaHelper." + operation + " was given no camera; ignored");
        return false;
    }
}
