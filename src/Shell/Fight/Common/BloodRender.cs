using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Assets.Script.Fight.Common;

/// <summary>
/// A health bar with a number, drawn from four quads on the children of a transform: "bar" (fill
/// "_BloodMax" and blocked part "_ForbidMax", each 0 … 1), "num" (up to 32 glyph indexes "_Num0" …
/// "_Num31" and their count "_NumCount"), "icon", and "bg" behind the icon and number. Every bar shares
/// one quad mesh and two property blocks; each bar writes all of its own values into a block before it
/// hands the block to a renderer, so bars never show each other's values.
/// </summary>
public sealed class BloodRender
{
    public const int MAX_NUM_COUNT = 32;
    public const string QuadMeshName = "BloodDrawMesh";

    /// <summary>Glyph indexes: '0' … '9' are 0 … 9, '.' 10, '+' 11, '-' 12, anything else 0.</summary>
    public const int DotIndex = 10;
    public const int PlusIndex = 11;
    public const int MinusIndex = 12;

    private static readonly Vector2 _size = new(312, 90);
    private static readonly int[] _numIds = new int[MAX_NUM_COUNT];
    private static readonly byte[] _charIndexMap = new byte[128];
    private static readonly int NumCountId = Shader.PropertyToID("_NumCount");
    private static readonly int BloodMaxId = Shader.PropertyToID("_BloodMax");
    private static readonly int ForbidMaxId = Shader.PropertyToID("_ForbidMax");
    private static readonly MaterialPropertyBlock _barBlock = new();
    private static readonly MaterialPropertyBlock _numBlock = new();
    private static Mesh? _quad;

    private readonly Transform _transform;
    private readonly MeshRenderer? _barRenderer;
    private readonly MeshRenderer? _numRenderer;
    private readonly SceneObject? _num;
    private readonly SceneObject? _icon;
    private readonly SceneObject? _bg;
    private float _bloodPercent = 1;
    private float _forbidPercent;
    private string _text = string.Empty;
    private bool _enableIconAndNum = true;

    static BloodRender()
    {
        for (var i = 0; i < MAX_NUM_COUNT; i++)
            _numIds[i] = Shader.PropertyToID("_Num" + i);
        for (var c = '0'; c <= '9'; c++)
            _charIndexMap[c] = (byte)(c - '0');
        _charIndexMap['.'] = DotIndex;
        _charIndexMap['+'] = PlusIndex;
        _charIndexMap['-'] = MinusIndex;
    }

    public BloodRender(Transform transform)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        _quad ??= BuildQuad();
        _barRenderer = Part("bar", out _);
        _numRenderer = Part("num", out _num);
        Part("icon", out _icon);
        Part("bg", out _bg);
        ApplyBar();
    }

    /// <summary>Size of the quad in its own units.</summary>
    public static Vector2 Size => _size;

    /// <summary>The shared quad: 312 × 90 around its centre, uv (0, 0) at the bottom left.</summary>
    public static Mesh Quad => _quad ??= BuildQuad();

    public float BloodPercent => _bloodPercent;

    public float ForbidPercent => _forbidPercent;

    /// <summary>The number shown; its first 32 characters are drawn.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _numBlock.Clear();
            var count = Math.Min(_text.Length, MAX_NUM_COUNT);
            for (var i = 0; i < MAX_NUM_COUNT; i++)
            {
                var c = i < count ? _text[i] : '\0';
                _numBlock.SetFloat(_numIds[i], c < _charIndexMap.Length ? _charIndexMap[c] : 0);
            }
            _numBlock.SetFloat(NumCountId, count);
            _numRenderer?.SetPropertyBlock(_numBlock);
        }
    }

    /// <summary>Shows or hides the icon, the number and their background.</summary>
    public bool enableIconAndNum
    {
        get => _enableIconAndNum;
        set
        {
            _enableIconAndNum = value;
            _bg?.SetActive(value);
            _num?.SetActive(value);
            _icon?.SetActive(value);
        }
    }

    public void SetBloodPercent(float percent)
    {
        _bloodPercent = Math.Clamp(percent, 0f, 1f);
        ApplyBar();
    }

    public void SetForbidPercent(float percent)
    {
        _forbidPercent = Math.Clamp(percent, 0f, 1f);
        ApplyBar();
    }

    public void SetName(string name) => _transform.SceneObject.Name = name ?? string.Empty;

    public void SetActive(bool active) => _transform.SceneObject.SetActive(active);

    private void ApplyBar()
    {
        _barBlock.SetFloat(BloodMaxId, _bloodPercent);
        _barBlock.SetFloat(ForbidMaxId, _forbidPercent);
        _barRenderer?.SetPropertyBlock(_barBlock);
    }

    /// <summary>The renderer of child <paramref name="name"/>, its mesh filter given the shared quad.</summary>
    private MeshRenderer? Part(string name, out SceneObject? holder)
    {
        var child = _transform.Find(name);
        holder = child?.SceneObject;
        if (child == null)
            return null;
        if (holder!.GetComponent<MeshFilter>() is { } filter)
            filter.SharedMesh = _quad;
        return holder.GetComponent<MeshRenderer>();
    }

    private static Mesh BuildQuad()
    {
        var w = _size.X / 2;
        var h = _size.Y / 2;
        var quad = new Mesh(QuadMeshName)
        {
            Vertices = [new(-w, -h, 0), new(w, -h, 0), new(-w, h, 0), new(w, h, 0)],
            Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            Triangles = [0, 2, 1, 2, 3, 1],
        };
        quad.RecalculateBounds();
        return quad;
    }
}
