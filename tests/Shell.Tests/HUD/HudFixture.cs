using System.Drawing;
using System.Numerics;
using Business.HUD;
using Platform.Assets;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Shell.Tests.HUD;

/// <summary>
/// A headless engine run with the HUD shader from content/shaders registered, a main camera, a font and
/// a HUD manager: what HUD tests on the recording backend start from. Disposing resets every service.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string FallbackFontFile = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public HudFixture()
    {
        ProcessServices.ResetForTests();
        Session = new HeadlessSession();
        RegisterShader();
        Assert.True(UiFont.TryLoadFile("DejaVuSans", FontFile, out var font, out var reason), reason);
        Font = font;
        UiFonts.Register(font, "HudBody");
        UiFonts.DefaultFontName = "HudBody";
        Camera = new SceneObject("MainCamera").AddComponent<Camera>();
        Camera.IsMainCamera = true;
        Manager = HUDMgr.Instance;
        Atlas = new ImageTexture("atlas", 64, 64, new byte[64 * 64 * 4]);
    }

    public HeadlessSession Session { get; }

    public RecordingBackend Backend => Session.Backend;

    public UiFont Font { get; }

    public Camera Camera { get; }

    public HUDMgr Manager { get; }

    /// <summary>A 64 × 64 texture sprites are cut from.</summary>
    public ImageTexture Atlas { get; }

    public static Sprite SpriteOf(Texture texture, float x = 0, float y = 0, float width = 32, float height = 32, Vector4 border = default) =>
        new(texture, new RectangleF(x, y, width, height), border);

    /// <summary>Draws of the HUD layers in the last frame.</summary>
    public List<RecordedWorldDraw> HudDraws() => Backend.WorldDraws.Where(d => d.Shader == ShaderProperty.DEFAULT_SHADER_NAME).ToList();

    /// <summary>Every active element drawn in the last frame, in draw order.</summary>
    public List<RecordedElement> HudElements() => HudDraws().SelectMany(d => d.Instanced ? d.Elements() : [d.Element(0)]).ToList();

    public void Frame(int count = 1) => Session.Frames(count);

    public void Dispose()
    {
        Session.Dispose();
        ProcessServices.ResetForTests();
    }

    public static void RegisterShader()
    {
        var folder = Path.Combine(RepoRoot(), "content", "shaders", "HUD");
        var description = File.ReadAllText(Path.Combine(folder, "HUDDefault" + ShaderSource.DescriptionSuffix));
        var payload = ShaderSource.Compose(description, name => File.ReadAllText(Path.Combine(folder, name)), out var error);
        Assert.True(payload != null, error);
        var asset = ShaderAsset.TryRead("shader_HUD_HUDDefault", payload!, null, out var reason);
        Assert.True(asset != null, reason);
        ShaderRegistry.Register(asset!);
    }

    private static string RepoRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Shell.slnx")))
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        return folder;
    }
}
