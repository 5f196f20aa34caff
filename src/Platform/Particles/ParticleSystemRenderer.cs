using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Particles;

/// <summary>
/// Draws the live particles of the <see cref="ParticleSystem"/> on its scene object as camera-facing
/// textured quads, one instance per particle, in instanced draws of up to <see cref="Graphics.MaxInstances"/>
/// (one queued draw per particle where instancing is refused), for every camera that sees the object's layer.
/// The instance buffers are filled in place each frame, so drawing allocates nothing once they have grown.
/// </summary>
public sealed class ParticleSystemRenderer : Component
{
    /// <summary>The engine's particle shader: per-instance "_Color", "_MainTex", alpha blended.</summary>
    public const string ShaderName = "Hidden/ParticleBillboard";

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static ImageTexture? _softDot;
    private readonly Matrix4x4[] _matrices = new Matrix4x4[Graphics.MaxInstances];
    private readonly Vector4[] _colors = new Vector4[Graphics.MaxInstances];
    private readonly MaterialPropertyBlock _block = new();
    private Material? _ownMaterial;
    private ParticleSystem? _system;

    /// <summary>The particles' texture; null draws the engine's soft round dot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>A material of the caller's to draw with (it must enable instancing to draw instanced); null uses the engine's particle material.</summary>
    public Material? Material { get; set; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Instanced draws queued in the last frame (0 when every particle went through the per-element path).</summary>
    public int InstancedBatchesLastFrame { get; private set; }

    /// <summary>A 32 × 32 white dot that fades to transparent at its rim, made on first use in the running engine.</summary>
    public static Texture SoftDot
    {
        get
        {
            MainThread.Assert("Using the particle dot texture");
            if (_softDot == null || _softDot.Owner != Graphics.CurrentBackend)
                _softDot = MakeSoftDot();
            return _softDot;
        }
    }

    protected override void OnLateFrame()
    {
        DrawnLastFrame = 0;
        InstancedBatchesLastFrame = 0;
        if (_system == null || _system.IsDestroyed)
            _system = SceneObject.GetComponent<ParticleSystem>();
        if (_system == null || _system.ParticleCount == 0 || Graphics.CurrentBackend == null)
            return;
        var material = Material ?? OwnMaterial();
        if (material == null)
            return;
        var particles = _system.Particles;
        var layer = SceneObject.Layer;
        for (var start = 0; start < particles.Length; start += Graphics.MaxInstances)
        {
            var count = Math.Min(Graphics.MaxInstances, particles.Length - start);
            for (var i = 0; i < count; i++)
            {
                ref readonly var particle = ref particles[start + i];
                _matrices[i] = Matrix4x4.CreateScale(_system.SizeOf(particle)) * Matrix4x4.CreateTranslation(_system.WorldPositionOf(particle));
                _colors[i] = _system.ColorOf(particle);
            }
            _block.SetVectorArray(ColorId, _colors.AsSpan(0, count));
            if (Graphics.DrawMeshInstancedOrPerElement(WorldSpaceImage.Quad, 0, material, _matrices, count, _block, layer))
                InstancedBatchesLastFrame++;
            DrawnLastFrame += count;
        }
    }

    private Material? OwnMaterial()
    {
        if (_ownMaterial == null)
        {
            var shader = BuiltinShaders.Find(ShaderName);
            if (shader == null)
                return null;
            _ownMaterial = new Material(shader, "Particles " + Name) { EnableInstancing = true };
        }
        _ownMaterial.MainTexture = Texture ?? SoftDot;
        return _ownMaterial;
    }

    private static ImageTexture MakeSoftDot()
    {
        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var fade = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var offset = (y * size + x) * 4;
                pixels[offset] = pixels[offset + 1] = pixels[offset + 2] = 255;
                pixels[offset + 3] = (byte)(fade * fade * 255f);
            }
        }
        return new ImageTexture("ParticleDot", size, size, pixels);
    }
}
