using System.Numerics;
using Assets.Script.Fight.Common;
using Core;
using Platform.Animation;
using Platform.Engine;
using Platform.Lua;
using Platform.Models;
using Platform.Navigation;
using Platform.Particles;
using Platform.Rendering;

namespace Assets.Script.Fight.Object;

/// <summary>
/// A scene object of the battle that scripts drive through its id: made from an asset (or adopted),
/// pooled per asset when freed, given a new id at every allocation. Its table sync, frame-data keys and
/// animation services are in the other parts of this class. Main thread only.
/// </summary>
[ScriptFacing]
public sealed partial class ZObject : LinkListNode<ZObject>
{
    public const int Z2dInfoInitialCount = 2;
    public const float FlashInterval = 0.5f;

    /// <summary>Value of every component of the sync vectors before the first exchange: any real value differs.</summary>
    public const float UnsyncedValue = -65535f;

    /// <summary>Generations run from 1 to this value, then start again at 1.</summary>
    public const int MaxGeneration = 32766;

    private static readonly Vector3 Unsynced = new(UnsyncedValue);

    // Process-wide allocation counter: the generation of the next id.
    private static int _objectUsedCount;
    // Reused while gathering the components switched with an object.
    private static readonly List<Component> TempObjectComponent = new();

    private Animator? _animator;
    private float _animationSpeed = 1;
    private byte _animationId;
    private MeshRenderer? _meshRenderer;
    private readonly List<MRAnimCombCtrl> mrAnimCombCtrl = new();
    private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private List<Animator>? _animators;
    private List<ParticleSystem>? _particleSystems;
    private byte _initMask;
    private Vector3 _syncPosition = Unsynced;
    private Vector3 _syncAngle = Unsynced;
    private Vector3 _syncChildPosition = Unsynced;
    private bool _isSyncPosToShader;
    private int _id;
    private Z2dInfo[] _d2Info = [];
    private int _d2Count;
    private Transform?[]? _bindPoints;
    private float _flashIntervalCounter;
    private List<Component>? _objectComponents;

    /// <summary>Makes the object for a scene object instantiated from asset <paramref name="res"/> and allocates it under <paramref name="layer"/>.</summary>
    internal ZObject(int index, string res, SceneObject sceneObject, int layer)
    {
        Index = index;
        Res = res;
        TakeSceneObject(sceneObject);
        _animator = sceneObject.GetComponent<Animator>();
        if (_animator == null)
        {
            _meshRenderer = sceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            CollectInChildren(Tr, mrAnimCombCtrl, includeInactive: true);
        }
        else
        {
            InitSkinMeshRenderer();
        }
        Alloc(layer);
    }

    /// <summary>Adopts an existing scene object: a transform-only object, without animator, renderer or layer.</summary>
    internal ZObject(int index, SceneObject sceneObject)
    {
        Index = index;
        TakeSceneObject(sceneObject);
        Alloc(sceneObject);
    }

    /// <summary>Slot in the manager's array, fixed for the object's life.</summary>
    public int Index { get; }

    /// <summary>Asset the scene object was made from; null for an adopted one.</summary>
    public string? Res { get; private set; }

    public SceneObject Object { get; private set; } = null!;

    public Transform Tr { get; private set; } = null!;

    /// <summary>Transform of the first child, or null without children.</summary>
    public Transform? ChildTr { get; private set; }

    public NavMeshAgent? Agent { get; private set; }

    public NavMeshObstacle? Obstacle { get; private set; }

    /// <summary>Allocated to a script.</summary>
    public bool IsUsed { get; private set; }

    /// <summary>The current id: generation in bits 16 to 30, <see cref="Index"/> in bits 0 to 15.</summary>
    public int Id => _id;

    /// <summary>
    /// The script's table for this object (table sync), or null. The object owns the table object it is
    /// given: untied, it recycles it (<see cref="LuaTable.Recycle"/>), so the next tie reuses it.
    /// </summary>
    [ScriptHidden]
    public LuaTable? LuaData { get; set; }

    /// <summary>Lets go of the script's table.</summary>
    internal void UntieTable()
    {
        LuaData?.Recycle();
        LuaData = null;
    }

    public static int GetIndexFromId(int id) => id & 0xFFFF;

    public bool IsSelf(int id) => id == _id;

    /// <summary>The generation counter, for tests that need to see it wrap.</summary>
    internal static int ObjectUsedCount
    {
        get => _objectUsedCount;
        set => _objectUsedCount = value;
    }

    /// <summary>Marks the object used with a new id; a layer of 0 or more places it there and switches its components on.</summary>
    internal void Alloc(int layer)
    {
        IsUsed = true;
        _animationId = 0;
        _animationSpeed = 1;
        NewId();
        if (layer >= 0)
        {
            ZLayerMgr.Instance.AddToLayer(Tr, layer);
            SetObjectEnable(true, false);
        }
    }

    /// <summary>Takes a new scene object to adopt: a new id, components rebuilt and switched on.</summary>
    internal void Alloc(SceneObject sceneObject)
    {
        Res = null;
        TakeSceneObject(sceneObject);
        _animators = null;
        _particleSystems = null;
        _lineRender = null;
        _animationSpeed = 1;
        IsUsed = true;
        NewId();
        SetObjectEnable(true, true);
    }

    /// <summary>Back to idle: components off (asset objects), 2D bind points freed, table untied.</summary>
    internal void Free()
    {
        IsUsed = false;
        if (Res != null)
            SetObjectEnable(false, false);
        for (var i = 0; i < _d2Count; i++)
        {
            if (_d2Info[i].Object is { } point)
                ZObjectMgr.Instance.Free(point.Id);
            _d2Info[i] = default;
        }
        _d2Count = 0;
        _isSyncPosToShader = false;
        UntieTable();
        ReleaseOwnMaterials();
    }

    /// <summary>Destroys the scene object if it was made from an asset; adopted scene objects are left alone.</summary>
    internal void Destroy()
    {
        UntieTable();
        ReleaseOwnMaterials();
        if (Res != null)
            SceneObject.Destroy(Object);
    }

    /// <summary>Sets the world position, then clears every trail among the switched components, so a jump leaves no streak.</summary>
    public void SetPositionAndClearTrail(Vector3 pos)
    {
        Tr.Position = pos;
        if (_objectComponents == null)
            return;
        foreach (var component in _objectComponents)
        {
            if (component is TrailRenderer trail)
                trail.Clear();
        }
    }

    /// <summary>Adds a navigation agent unless one is set; returns it.</summary>
    public NavMeshAgent AddAgent() => Agent ??= Object.GetComponent<NavMeshAgent>() ?? Object.AddComponent<NavMeshAgent>();

    /// <summary>
    /// The obstacle, made on first call (the one already on the scene object, or a new box switched with
    /// the object, carving as asked); every call sets its size to (len, 1, wid) and enables it.
    /// </summary>
    public NavMeshObstacle AddObstacle(float len, float wid, bool carvingFlag)
    {
        if (Obstacle == null)
        {
            var obstacle = Object.GetComponent<NavMeshObstacle>();
            if (obstacle == null)
            {
                obstacle = Object.AddComponent<NavMeshObstacle>();
                _objectComponents?.Add(obstacle);
            }
            obstacle.Shape = NavMeshObstacleShape.Box;
            obstacle.Carving = carvingFlag;
            Obstacle = obstacle;
        }
        Obstacle.Size = new Vector3(len, 1, wid);
        Obstacle.Enabled = true;
        return Obstacle;
    }

    public void SetObstacleEnabled(bool enabled)
    {
        if (Obstacle != null)
            Obstacle.Enabled = enabled;
    }

    /// <summary>1 with an animator, 0 with a mesh renderer (mesh animation), otherwise -1.</summary>
    public int AnimationType() => _animator != null ? 1 : _meshRenderer != null ? 0 : -1;

    /// <summary>Takes the first skinned mesh renderer below the object (inactive included) and skins it with one bone per vertex.</summary>
    public void InitSkinMeshRenderer()
    {
        if (_skinnedMeshRenderer != null)
            return;
        _skinnedMeshRenderer = Object.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (_skinnedMeshRenderer != null)
            _skinnedMeshRenderer.Quality = SkinQuality.Bone1;
    }

    /// <summary>Duration of the first particle system below the object, or 0.</summary>
    public float GetParticleTime() => Object.GetComponentInChildren<ParticleSystem>(includeInactive: true)?.Duration ?? 0;

    /// <summary>Per frame: the 2D bind points face the camera.</summary>
    internal void Update()
    {
        if (_d2Count > 0)
            ZLayerMgr.Instance.Fix2dEulerAngles(_d2Info, _d2Count);
    }

    /// <summary>
    /// Switches the listed components on or off; the list is gathered (active components of the object and
    /// its descendants: renderers, animators, obstacles, particle systems, legacy animations) on first use
    /// or when forced.
    /// </summary>
    internal void SetObjectEnable(bool isEnable, bool forceRefresh)
    {
        if (_objectComponents != null && !forceRefresh)
        {
            for (var i = _objectComponents.Count - 1; i >= 0; i--)
                Switch(_objectComponents[i], isEnable);
            return;
        }
        GatherActive(Tr, TempObjectComponent);
        if (_objectComponents == null)
            _objectComponents = new List<Component>(TempObjectComponent.Count / 2);
        else
            _objectComponents.Clear();
        for (var i = TempObjectComponent.Count - 1; i >= 0; i--)
        {
            var component = TempObjectComponent[i];
            if (component is Renderer or Animator or NavMeshObstacle or ParticleSystem or LegacyAnimation)
            {
                Switch(component, isEnable);
                _objectComponents.Add(component);
            }
        }
        TempObjectComponent.Clear();
    }

    private static void Switch(Component component, bool isEnable)
    {
        switch (component)
        {
            case TrailRenderer trail:
                trail.Enabled = isEnable;
                if (isEnable)
                    trail.Clear();
                break;
            case Renderer renderer:
                renderer.Enabled = isEnable;
                break;
            case Animator animator:
                animator.SceneObject.SetActive(isEnable);
                break;
            case NavMeshObstacle obstacle:
                obstacle.Enabled = isEnable;
                break;
            case ParticleSystem particles when isEnable:
                particles.Clear(withChildren: false);
                particles.Play(withChildren: false);
                break;
            case ParticleSystem particles:
                particles.Stop(withChildren: false);
                break;
            case LegacyAnimation animation when isEnable:
                animation.Play();
                break;
            case LegacyAnimation animation:
                animation.Stop();
                break;
        }
    }

    private void NewId()
    {
        _objectUsedCount++;
        if (_objectUsedCount > MaxGeneration)
            _objectUsedCount = 1;
        _id = (_objectUsedCount << 16) | (Index & 0xFFFF);
        _initMask = 0;
        _d2Count = 0;
    }

    private void TakeSceneObject(SceneObject sceneObject)
    {
        Object = sceneObject;
        Tr = sceneObject.Transform;
        ChildTr = Tr.ChildCount > 0 ? Tr.GetChild(0) : null;
        Agent = sceneObject.GetComponent<NavMeshAgent>();
        Obstacle = sceneObject.GetComponent<NavMeshObstacle>();
        _syncPosition = Unsynced;
        _syncAngle = Unsynced;
        _syncChildPosition = Unsynced;
    }

    private static void GatherActive(Transform node, List<Component> into)
    {
        if (!node.SceneObject.ActiveSelf)
            return;
        node.SceneObject.GetComponents(into);
        for (var i = 0; i < node.ChildCount; i++)
            GatherActive(node.GetChild(i), into);
    }

    private static void CollectInChildren<T>(Transform node, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !node.SceneObject.ActiveSelf)
            return;
        node.SceneObject.GetComponents(into);
        for (var i = 0; i < node.ChildCount; i++)
            CollectInChildren(node.GetChild(i), into, includeInactive);
    }
}
