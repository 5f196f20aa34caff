/*
 * Checks how a JSON shader description is judged and read. The first test feeds broken
 * descriptions to AssetPayload.Check and expects a matching reason; the second reads a good one
 * through ShaderAsset, creates the shader and compares its passes. Both build their passes with
 * the same helper.
 */
using System.Text;
using Platform.Assets;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ShaderAssetTests
{
    /// <summary>
    /// The doubled backslash leaves \n as two characters in the JSON text, which the parser turns
    /// into a line break. A raw line break inside a JSON string would be invalid.
    /// </summary>
    private const string Vertex = "in vec3 vertexPosition;\\nin mat4 instanceTransform;\\nvoid main() { gl_Position = vec4(vertexPosition, 1.0); }";
    private const string Fragment = "out vec4 c;\\nvoid main() { c = vec4(1.0); }";

    /// <summary>
    /// The extra text follows the last property directly, so it has to start with a comma.
    /// </summary>
    private static string Pass(string extra = "") =>
        "{ \"vertex\": \"" + Vertex + "\", \"fragment\": \"" + Fragment + "\"" + extra + " }";

    [Theory]
    [InlineData("{ \"passes\": [" + "PASS" + "] }", "\"name\" is missing")]
    [InlineData("{ \"name\": \"A\" }", "\"passes\" must be an array of at least one pass")]
    [InlineData("{ \"name\": \"A\", \"passes\": [] }", "\"passes\" must be an array of at least one pass")]
    [InlineData("{ \"name\": \"A\", \"passes\": [ { \"vertex\": \"x\" } ] }", "needs vertex and fragment sources")]
    [InlineData("{ \"name\": \"A\", \"keywords\": [ \"1BAD\" ], \"passes\": [" + "PASS" + "] }", "\"keywords\" must hold identifiers")]
    [InlineData("{ \"name\": \"A\", \"passes\": [" + "PASS_BLEND" + "] }", "unknown blend, zwrite, ztest or cull value")]
    [InlineData("{ \"name\": \"A\", \"passes\": [" + "PASS_ZWRITE" + "] }", "unknown blend, zwrite, ztest or cull value")]
    [InlineData("not json", "not valid JSON")]
    public void A_bad_shader_payload_is_refused_with_its_reason(string json, string reason)
    {
        // The longer markers go first: replacing PASS earlier would also hit the start of
        // PASS_BLEND and leave _BLEND behind. The ordinal comparison leaves the lower-case
        // "passes" alone.
        json = json.Replace("PASS_BLEND", Pass(", \"blend\": \"multiply\""), StringComparison.Ordinal)
            .Replace("PASS_ZWRITE", Pass(", \"zwrite\": \"[1x]\""), StringComparison.Ordinal)
            .Replace("PASS", Pass(), StringComparison.Ordinal);
        // The result is null for a payload that is accepted, otherwise the reason.
        var refusal = AssetPayload.Check(AssetKind.Shader, Encoding.UTF8.GetBytes(json));
        Assert.NotNull(refusal);
        Assert.Contains(reason, refusal);
    }

    [Fact]
    public void A_shader_payload_gives_its_passes_render_states_and_keywords()
    {
        // The keyword is listed twice but counted once below.
        var json = "{ \"name\": \"Test/Lit\", \"queue\": 2450, \"instancing\": false, \"keywords\": [ \"_GRID\", \"_GRID\" ], \"passes\": [ "
            + Pass(", \"blend\": \"additive\", \"zwrite\": \"[__ZWrite]\", \"ztest\": \"always\", \"cull\": \"back\"") + ", " + Pass() + " ] }";
        var asset = ShaderAsset.TryRead("lit", Encoding.UTF8.GetBytes(json), null, out var reason);
        Assert.True(asset != null, reason);
        var shader = asset.CreateShader();
        Assert.Equal(("Test/Lit", 2450, false, 2, 1), (shader.Name, shader.RenderQueue, shader.SupportsInstancing, shader.PassCount, shader.Keywords.Count));
        var first = shader.Passes[0];
        // A zwrite value in brackets names a property, so the pass carries that property's id.
        Assert.Equal((BlendMode.Additive, DepthTest.Always, CullMode.Back, Shader.PropertyToID("__ZWrite")),
            (first.Blend, first.ZTest, first.Cull, first.ZWritePropertyId));
        // The second pass states nothing and shows the defaults; -1 means that no property drives
        // its depth writing.
        Assert.Equal((BlendMode.Off, true, -1), (shader.Passes[1].Blend, shader.Passes[1].ZWrite, shader.Passes[1].ZWritePropertyId));
    }
}
