using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Fight.Object;

/// <summary>The seven named layer roots of the battle scene that objects are sorted under, and the camera 2D bind points face.</summary>
[ScriptFacing]
public sealed class ZLayerMgr
{
    public const int EffectLayer = 0;
    public const int BulletLayer = 1;
    public const int CacheLayer = 2;
    public const int MonsterLayer = 3;
    public const int HeroLayer = 4;
    public const int PropLayer = 5;
    public const int BuildingLayer = 6;
    public const int MaxLayer = 7;
    public const string CameraName = "FixedCamera";

    public static readonly IReadOnlyList<string> LayerName =
        ["EffectLayer", "BulletLayer", "CacheLayer", "MonsterLayer", "HeroLayer", "PropLayer", "BuildingLayer"];

    private static ZLayerMgr? _instance;
    private static Transform? _cameraTr;

    private Transform?[]? _layers;

    private ZLayerMgr()
    {
    }

    public static ZLayerMgr Instance => _instance ??= new ZLayerMgr();

    /// <summary>Looks up each layer root and the camera "FixedCamera" by name among the direct children of <paramref name="root"/>.</summary>
    public void Init(SceneObject? root)
    {
        _layers ??= new Transform?[MaxLayer];
        if (root == null)
            return;
        for (var i = 0; i < MaxLayer; i++)
            _layers[i] = ChildNamed(root.Transform, LayerName[i]);
        _cameraTr = ChildNamed(root.Transform, CameraName);
    }

    /// <summary>Puts <paramref name="tr"/> under the layer root (world position kept); layers outside 0 to 6 and missing roots are ignored.</summary>
    public void AddToLayer(Transform? tr, int layer)
    {
        if (tr == null || (uint)layer >= MaxLayer || _layers?[layer] is not { } parent)
            return;
        if (tr.Parent != parent)
            tr.SetParent(parent, true);
    }

    public void Cache(Transform? tr) => AddToLayer(tr, CacheLayer);

    /// <summary>The 2D bind point objects take the camera's world euler angles.</summary>
    [ScriptHidden]
    public void Fix2dEulerAngles(Z2dInfo[] info, int count)
    {
        if (_cameraTr == null)
            return;
        var angles = _cameraTr.EulerAngles;
        for (var i = 0; i < count; i++)
        {
            if (info[i].Object is { } point)
                point.Tr.EulerAngles = angles;
        }
    }

    /// <summary>Forgets the layer roots.</summary>
    public void Destroy()
    {
        _layers = null;
        _cameraTr = null;
    }

    private static Transform? ChildNamed(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).Name == name)
                return root.GetChild(i);
        }
        return null;
    }
}
