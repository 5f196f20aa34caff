using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Game;

/// <summary>
/// The world gallery's overhead bar: a health bar over the monster, two quads (frame and fill) drawn
/// instanced with the HUD shader from a command list attached to the main camera after everything.
/// The list is recorded again only when the bar moved, into the storage it already has.
/// </summary>
internal sealed partial class WorldGallery
{
    public const string HudShader = "HUD/HUDDefault";
    public const string HudListName = "GalleryHud";

    /// <summary>Bar size in window pixels, and how much of it is filled.</summary>
    private static readonly Vector2 BarSize = new(90, 12);
    private const float BarFill = 0.65f;

    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int UvId = Shader.PropertyToID("_UV");
    private static readonly int PivotAndSizeId = Shader.PropertyToID("_PivotAndSizeScaleAdjust");
    private static readonly int PositionId = Shader.PropertyToID("_Position");
    private static readonly int RotationId = Shader.PropertyToID("_Rotation");
    private static readonly int ScaleId = Shader.PropertyToID("_ScaleAndUVRotation");
    private static readonly int VertexClipId = Shader.PropertyToID("_VertexClip");
    private static readonly int UvClipId = Shader.PropertyToID("_UVClip");

    private readonly Matrix4x4[] _hudMatrices = new Matrix4x4[2];
    private readonly Vector4[] _hudValues = new Vector4[2];
    private readonly MaterialPropertyBlock _hudBlock = new();
    private CommandList? _hud;
    private Material? _hudMaterial;
    private Mesh? _hudQuad;
    private Transform? _barTarget;
    private Vector3 _barDrawnAt = new(float.NaN);

    /// <summary>The bar's command list; null until the scene is built.</summary>
    public CommandList? Hud => _hud;

    private void AddHud(Transform? target)
    {
        if (Shader.Find(HudShader) is not { } shader || target == null || Camera.Main is not { } camera)
            return;
        _barTarget = target;
        _hudMaterial = new Material(shader, "gallery hud") { EnableInstancing = true, MainTexture = Texture.White };
        _hudMaterial.EnableKeyword("_IMAGE");
        _hudQuad = new Mesh("hud_quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [Color32.White, Color32.White, Color32.White, Color32.White],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        _hud = new CommandList(HudListName);
        camera.AddCommandList(CameraEvent.AfterEverything, _hud);
    }

    /// <summary>Records the bar again where the monster now stands on the screen, when that changed.</summary>
    private void UpdateHud()
    {
        if (_hud == null || _barTarget == null || Camera.Main is not { } camera)
            return;
        var screen = camera.WorldToScreenPoint(_barTarget.Position + new Vector3(0, 2.2f, 0));
        var width = camera.PixelWidth;
        var height = camera.PixelHeight;
        // HUD units are window pixels from the centre, y up.
        var at = new Vector3(MathF.Round(screen.X - width * 0.5f), MathF.Round(screen.Y - height * 0.5f), 0);
        if (at == _barDrawnAt)
            return;
        _barDrawnAt = at;
        _hud.Clear();
        _hud.SetGlobalMatrix("_HUDVPMatrix", Matrix4x4.CreateTranslation(0, 0, -10) * Camera.Orthographic(width * 0.5f, height * 0.5f, 0.3f, 1000f));
        _hudBlock.Clear();
        SetPair(ColorId, new Vector4(0.08f, 0.08f, 0.1f, 0.85f), new Vector4(0.85f, 0.2f, 0.2f, 1f));
        SetPair(UvId, new Vector4(0, 0, 1, 1), new Vector4(0, 0, 1, 1));
        SetPair(PivotAndSizeId, new Vector4(0, 0, BarSize.X + 4, BarSize.Y + 4), new Vector4(0, 0, BarSize.X, BarSize.Y));
        SetPair(PositionId, new Vector4(at, 0), new Vector4(at, 0));
        SetPair(RotationId, new Vector4(0, 0, 0, 1), new Vector4(0, 0, 0, 1));
        SetPair(ScaleId, new Vector4(1, 1, 1, 0), new Vector4(1, 1, 1, 0));
        // The fill keeps its left edge: a horizontal fill from the left.
        SetPair(VertexClipId, new Vector4(0, 0, 1, 1), new Vector4(-(1 - BarFill) / 2, 0, BarFill, 1));
        SetPair(UvClipId, new Vector4(0, 0, 1, 1), new Vector4(0, 0, BarFill, 1));
        _hud.DrawMeshInstancedOrPerElement(_hudQuad!, 0, _hudMaterial!, 0, _hudMatrices, 2, _hudBlock);
    }

    private void SetPair(int id, Vector4 frame, Vector4 fill)
    {
        _hudValues[0] = frame;
        _hudValues[1] = fill;
        _hudBlock.SetVectorArray(id, _hudValues);
    }
}
