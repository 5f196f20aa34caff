using System.Numerics;
using Assets.KvAsset.Runtime;
using Platform.Assets;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Fight.Object;

// Bind points, 2D bind points, simple shadows and the release of material copies.
public sealed partial class ZObject
{
    // The two first-in-first-out queues of the bind point search and which one is current.
    private static Queue<Transform>[]? _bindPointTemp;
    private static int _bindPointTempIndex;
    private static readonly List<Renderer> TempRenderers = new();

    /// <summary>
    /// The id of the 2D bind point object called <paramref name="name"/>: a direct child of that name, or
    /// a new empty child, adopted as an object of its own. The same name gives the same id again.
    /// </summary>
    public int Add2dBindPoint(string name)
    {
        for (var i = 0; i < _d2Count; i++)
        {
            if (_d2Info[i].Name == name && _d2Info[i].Object is { } known)
                return known.Id;
        }
        Transform? child = null;
        for (var i = 0; i < Tr.ChildCount && child == null; i++)
        {
            if (Tr.GetChild(i).Name == name)
                child = Tr.GetChild(i);
        }
        if (child == null)
        {
            child = new SceneObject(name).Transform;
            child.SetParent(Tr, false);
            child.LocalPosition = Vector3.Zero;
        }
        var point = ZObjectMgr.Instance.Alloc(child.SceneObject);
        if (point == null)
            return 0;
        if (_d2Count == _d2Info.Length)
            Array.Resize(ref _d2Info, Math.Max(Z2dInfoInitialCount, _d2Info.Length * 2));
        _d2Info[_d2Count++] = new Z2dInfo { Name = name, Object = point };
        return point.Id;
    }

    /// <summary>Slots of the 2D bind point array (it grows by doubling).</summary>
    internal int D2InfoCapacity => _d2Info.Length;

    /// <summary>
    /// Shows or hides the simple shadow named by entry <paramref name="resId"/> of id map 5: type 1 shows it
    /// (instantiated from its asset the first time), 0, 2 and -1 hide it, any other does nothing.
    /// </summary>
    public void ShowSimpleShadow(int resId, int shadowType)
    {
        if (resId is < 0 or > 255 || ZIdMapMgr.Instance.GetValue(ZObjectDefine.IdMapDrawMesh, (byte)resId) is not { } name)
            return;
        Transform? shadow = null;
        for (var i = 0; i < Tr.ChildCount && shadow == null; i++)
        {
            if (Tr.GetChild(i).Name == name)
                shadow = Tr.GetChild(i);
        }
        switch (shadowType)
        {
            case 0 or 2 or -1:
                shadow?.SceneObject.SetActive(false);
                break;
            case 1:
                if (shadow == null)
                {
                    if (ZBundleLoader.Instance.LoadAsset(name, AssetKind.ObjectTemplate, true) is not ObjectTemplateAsset template)
                        return;
                    var made = template.Instantiate();
                    made.Name = name;
                    shadow = made.Transform;
                    shadow.SetParent(Tr, false);
                    shadow.LocalPosition = Vector3.Zero;
                }
                shadow.SceneObject.SetActive(true);
                break;
        }
    }

    /// <summary>World position and euler angles of bind point <paramref name="bindId"/>; false and zeros when it is not found.</summary>
    public bool GetBindInfo(int bindId, out Vector3 position, out Vector3 eulerAngles)
    {
        var point = BindPoint(bindId);
        if (point == null)
        {
            position = Vector3.Zero;
            eulerAngles = Vector3.Zero;
            return false;
        }
        position = point.Position;
        eulerAngles = point.EulerAngles;
        return true;
    }

    /// <summary>The same as <see cref="GetBindInfo"/>, written into elements 1 to 6 of the script's table.</summary>
    public bool GetBindInfo2(int bindId, LuaTable table)
    {
        if (!GetBindInfo(bindId, out var position, out var angles))
            return false;
        table.Set(1, position.X);
        table.Set(2, position.Y);
        table.Set(3, position.Z);
        table.Set(4, angles.X);
        table.Set(5, angles.Y);
        table.Set(6, angles.Z);
        return true;
    }

    public void SetBindPointVisible(int bindId, bool visible) => BindPoint(bindId)?.SceneObject.SetActive(visible);

    private Transform? BindPoint(int bindId)
    {
        var maps = ZIdMapMgr.Instance;
        if (_bindPoints == null)
        {
            var count = maps.MaxCount(ZObjectDefine.IdMapBindData);
            if (count == 0)
                return null;
            _bindPoints = new Transform?[count];
        }
        if ((uint)bindId >= (uint)_bindPoints.Length || maps.GetValue(ZObjectDefine.IdMapBindData, (byte)bindId) is not { } name)
            return null;
        return _bindPoints[bindId] ??= FindBindPoint(name);
    }

    // The search of the bind point queues: the direct children and all their children are always
    // compared; deeper nodes in the order and to the depth the two steps below give.
    private Transform? FindBindPoint(string name)
    {
        _bindPointTemp ??= [new Queue<Transform>(), new Queue<Transform>()];
        try
        {
            return CompareChildren(Tr, name, 0);
        }
        finally
        {
            _bindPointTemp[0].Clear();
            _bindPointTemp[1].Clear();
        }
    }

    private static Transform? CompareChildren(Transform node, string name, int level)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.Name == name)
                return child;
            _bindPointTemp![_bindPointTempIndex].Enqueue(child);
        }
        return Drain(name, level + 1);
    }

    private static Transform? Drain(string name, int level)
    {
        if (level > 2)
            return null;
        var queue = _bindPointTemp![_bindPointTempIndex];
        _bindPointTempIndex = 1 - _bindPointTempIndex;
        while (queue.Count > 0)
        {
            var found = CompareChildren(queue.Dequeue(), name, level);
            if (found != null)
                return found;
        }
        return null;
    }

    // Own material copies (made by the material services) are dropped when the object is pooled or destroyed.
    private void ReleaseOwnMaterials()
    {
        CollectInChildren(Tr, TempRenderers, includeInactive: true);
        foreach (var renderer in TempRenderers)
            renderer.ReleaseOwnMaterials();
        TempRenderers.Clear();
    }
}
