/*
 * Checks text and images that stand in the world and are drawn by a camera. The test registers a
 * font, places a name plate and a plain image, and reads the recorded draws for order, size,
 * colour and transform. It then runs more frames to see when the glyph mesh is built again.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class WorldSpaceUiTests
{
    /// <summary>
    /// The test needs this font file on the machine and fails with the loader's reason when it
    /// cannot be read.
    /// </summary>
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void A_name_plate_draws_its_panel_then_its_glyphs_facing_the_camera_and_rebuilds_only_on_change()
    {
        using var session = new HeadlessSession();
        Assert.True(UiFont.TryLoadFile("DejaVuSans", FontPath, out var font, out var reason), reason);
        UiFonts.Register(font, "PlateFont");
        try
        {
            var camera = WorldFixture.AddCamera();
            // The camera is turned so that a plate that kept its own unrotated transform would
            // fail the checks below.
            camera.Transform.EulerAngles = new Vector3(20, 30, 0);
            var plate = new SceneObject("Plate");
            plate.Transform.Position = new Vector3(1, 2, 3);
            var text = plate.AddComponent<WorldSpaceText>();
            text.Text = "Wanderer";
            text.FontName = "PlateFont";
            text.BackgroundColor = new Vector4(0, 0, 0, 0.5f);
            var image = new SceneObject("Icon").AddComponent<WorldSpaceImage>();
            image.Billboard = false;
            image.Size = new Vector2(2, 1);
            session.Frames(1);

            var draws = session.Backend.WorldDraws;
            // One draw each for the plate's panel, its glyphs and the separate image.
            Assert.Equal(3, draws.Count);
            var glyphs = draws.Single(d => d.Keywords == "_TEXT");
            // Eight letters with four corners each make 32 vertices.
            Assert.Equal(("Hidden/WorldUi", 8 * 4, 3000), (glyphs.Shader, glyphs.MeshVertexCount, glyphs.RenderQueue));
            Assert.Equal("GlyphAtlas", glyphs.Textures["_MainTex"]);
            var panel = draws.Single(d => d.Material.Contains("panel", StringComparison.Ordinal));
            Assert.True(IndexOf(draws, panel) < IndexOf(draws, glyphs), "the panel draws under the glyphs");
            Assert.Equal(new Vector4(0, 0, 0, 0.5f), panel.Uniforms["_Color"]);
            // The billboard takes the camera's rotation; the plain image keeps its own.
            var facing = glyphs.Element(0).Transform;
            var cameraRotation = Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation);
            // M31 and M33 belong to the row that holds the direction of the local z axis, compared
            // to four decimals.
            Assert.Equal(cameraRotation.M31, facing.M31, 4);
            Assert.Equal(cameraRotation.M33, facing.M33, 4);
            // The glyphs sit 0.001 in front of the plate, towards the camera. Taking that rotated
            // offset away has to give the plate's position.
            Assert.Equal(new Vector3(1, 2, 3), facing.Translation - Vector3.Transform(new Vector3(0, 0, -0.001f), cameraRotation) , new Vector3Comparer());
            Assert.Equal(Matrix4x4.CreateScale(2, 1, 1), draws.Single(d => d.Material.StartsWith("WorldSpaceImage", StringComparison.Ordinal)).Element(0).Transform);

            // An unchanged version after another frame shows that the mesh was not rebuilt.
            var version = glyphs.MeshVersion;
            session.Frames(1);
            Assert.Equal(version, session.Backend.WorldDraws.Single(d => d.Keywords == "_TEXT").MeshVersion);
            text.Text = "Wand";
            session.Frames(1);
            Assert.Equal(4 * 4, session.Backend.WorldDraws.Single(d => d.Keywords == "_TEXT").MeshVertexCount);
        }
        finally
        {
            // The font registry is static, so the name is taken out even when an assertion fails.
            UiFonts.Unregister("PlateFont");
        }
    }

    /// <summary>
    /// Compares by reference, so two draws with equal contents are not mistaken for each other.
    /// </summary>
    private static int IndexOf(IReadOnlyList<RecordedWorldDraw> draws, RecordedWorldDraw draw)
    {
        for (var i = 0; i < draws.Count; i++)
        {
            if (ReferenceEquals(draws[i], draw))
                return i;
        }
        return -1;
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal within the tolerance may differ in their bits, so one
        /// constant hash keeps Equals and GetHashCode consistent.
        /// </summary>
        public int GetHashCode(Vector3 value) => 0;
    }
}
