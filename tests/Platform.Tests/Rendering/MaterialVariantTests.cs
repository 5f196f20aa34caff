/*
 * Checks how a material picks its shader variant and its draw values. Keywords enabled on the
 * material and on Shader together name a variant, which is compiled on first use and looked up
 * afterwards; GetVariant does this directly, and a drawn frame does it for Graphics.DrawMesh and
 * for a MeshRenderer. The backend's log gives the compile count, the keywords of a draw and the
 * values it used. Whatever is set on Shader is static and reaches beyond the material being
 * tested.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class MaterialVariantTests
{
    [Fact]
    public void Each_keyword_set_compiles_once_and_is_reused_by_every_material_of_the_shader()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var shader = WorldFixture.MakeShader("Test/Keywords", "_ALPHA", "_OUTLINE", "_RIM");
        var first = new Material(shader, "first");
        var second = new Material(shader, "second");
        var mesh = WorldFixture.Quad();
        // Draws the quad, runs a frame and reads the keywords off the last logged draw, so a call
        // both compiles the variant, if it is new, and reports which one was used.
        string DrawAndReadKeywords(Material material)
        {
            Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
            session.Frames(1);
            return session.Backend.WorldDraws[^1].Keywords;
        }

        Assert.Equal("", DrawAndReadKeywords(first));
        first.EnableKeyword("_OUTLINE");
        // The shader does not declare this keyword, so it is left out of the set and adds no
        // variant.
        first.EnableKeyword("_NOT_DECLARED");
        Assert.Equal("_OUTLINE", DrawAndReadKeywords(first));
        first.EnableKeyword("_ALPHA");
        Assert.Equal("_ALPHA _OUTLINE", DrawAndReadKeywords(first));
        // The sets so far are the empty one, _OUTLINE, and _ALPHA with _OUTLINE.
        Assert.Equal(3, session.Backend.ProgramsCompiled);

        // The same sets again, on another material and in another order: nothing compiles.
        second.EnableKeyword("_ALPHA");
        second.EnableKeyword("_OUTLINE");
        Assert.Equal("_ALPHA _OUTLINE", DrawAndReadKeywords(second));
        first.DisableKeyword("_ALPHA");
        Assert.Equal("_OUTLINE", DrawAndReadKeywords(first));
        Assert.Equal((3, 3), (session.Backend.ProgramsCompiled, shader.VariantCount));

        // A global keyword joins every material's set; it is recorded as a global.
        Shader.EnableKeyword("_RIM");
        Assert.Equal("_OUTLINE _RIM", DrawAndReadKeywords(first));
        Shader.DisableKeyword("_RIM");
        Assert.Equal("_OUTLINE", DrawAndReadKeywords(first));
        // Only _OUTLINE with _RIM was new; dropping _RIM went back to a compiled variant.
        Assert.Equal(4, session.Backend.ProgramsCompiled);
        Assert.Equal([("_RIM", 1f), ("_RIM", 0f)], session.Backend.Globals.Where(g => g.IsKeyword).Select(g => (g.Name, g.Value.X)));
    }

    [Fact]
    public void Switching_keywords_between_compiled_variants_allocates_nothing()
    {
        using var session = new HeadlessSession();
        var material = new Material(WorldFixture.MakeShader("Test/KeywordSwitch", "_FLASH", "_NIGHT"));
        Shader.EnableKeyword("_NIGHT");
        try
        {
            // Both variants compiled once; afterwards a pooled object reset to its plain look and flashed
            // again only switches between them, and walks the global keywords each time.
            material.EnableKeyword("_FLASH");
            material.GetVariant(0);
            material.DisableKeyword("_FLASH");
            material.GetVariant(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
            {
                material.EnableKeyword("_FLASH");
                material.GetVariant(0);
                material.DisableKeyword("_FLASH");
                material.GetVariant(0);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // The loop ended by disabling _FLASH, which leaves the global keyword alone in the
            // set.
            Assert.Equal("_NIGHT", material.GetVariant(0).Keywords);
        }
        finally
        {
            // The global keyword would join the sets of other materials that declare it if it
            // stayed on.
            Shader.DisableKeyword("_NIGHT");
        }
    }

    [Fact]
    public void A_variant_that_does_not_compile_is_logged_once_and_its_draws_are_skipped()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        // The backend refuses a program whose source has this text, which enabling _BROKEN puts
        // there, so just that variant fails.
        session.Backend.RefuseProgramsContaining = "#define _BROKEN";
        var material = new Material(WorldFixture.MakeShader("Test/Broken", "_BROKEN"));
        material.EnableKeyword("_BROKEN");
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            // Three frames ask for the same failed variant; a second error would show that the
            // failure was not remembered.
            for (var i = 0; i < 3; i++)
            {
                Graphics.DrawMesh(WorldFixture.Quad(), Matrix4x4.Identity, material, 0);
                session.Frames(1);
            }
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages after
            // the test.
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Empty(session.Backend.WorldDraws);
        Assert.Contains("Test/Broken pass 0 [_BROKEN] does not compile", Assert.Single(errors));
    }

    [Fact]
    public void Draw_values_come_from_the_block_then_the_material_then_the_globals_and_globals_are_recorded()
    {
        using var session = new HeadlessSession();
        var holder = new SceneObject("box");
        var filter = holder.AddComponent<MeshFilter>();
        filter.SharedMesh = WorldFixture.Quad();
        var renderer = holder.AddComponent<MeshRenderer>();
        var shared = new Material(WorldFixture.MakeShader(), "shared");
        // Each property has one source at first: _Tint the material, _MainTex and _Color the
        // globals.
        shared.SetVector("_Tint", new Vector4(1, 0, 0, 1));
        renderer.SharedMaterial = shared;
        WorldFixture.AddCamera();
        var texture = new ImageTexture("checker", 1, 1, [1, 2, 3, 255]);
        Shader.SetGlobalTexture("_MainTex", texture);
        Shader.SetGlobalVector("_Color", new Vector4(0, 0, 1, 1));
        session.Frames(1);
        var draw = Assert.Single(session.Backend.WorldDraws);
        // _Color is read from the element because it is a value per instance, while _Tint is a
        // uniform of the whole draw.
        Assert.Equal(("renderer", new Vector4(1, 0, 0, 1), "checker", new Vector4(0, 0, 1, 1)),
            (draw.Source, draw.Uniforms["_Tint"], draw.Textures["_MainTex"], draw.Element(0).Values["_Color"]));
        Assert.Contains(session.Backend.Globals, g => g.Name == "_MainTex" && g.TextureName == "checker");

        // A per-object material is a copy: the shared one keeps its value.
        renderer.Material!.SetVector("_Tint", new Vector4(0, 1, 0, 1));
        var block = new MaterialPropertyBlock();
        block.SetVector("_Color", new Vector4(1, 1, 0, 1));
        renderer.SetPropertyBlock(block);
        session.Frames(1);
        draw = Assert.Single(session.Backend.WorldDraws);
        // _Color now comes from the block, although the global is still set.
        Assert.Equal((new Vector4(0, 1, 0, 1), new Vector4(1, 1, 0, 1)), (draw.Uniforms["_Tint"], draw.Element(0).Values["_Color"]));
        Assert.Equal(new Vector4(1, 0, 0, 1), shared.GetVector("_Tint"));
        Assert.Equal("shared (Instance)", draw.Material);
    }
}
