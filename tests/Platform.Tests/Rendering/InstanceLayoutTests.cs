using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class InstanceLayoutTests
{
    private const string Vertex = """
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        #ifdef _IMAGE
        in vec4 _VertexClip;
        #else
        in vec4 _Plain;
        #endif
        #if defined(_TEXT)
        in vec4 _OutlineColor;
        #endif
        void main() { }
        """;

    [Theory]
    [InlineData("", "instanceTransform _Plain")]
    [InlineData("_IMAGE", "instanceTransform _VertexClip")]
    [InlineData("_TEXT", "instanceTransform _Plain _OutlineColor")]
    [InlineData("_IMAGE _TEXT", "instanceTransform _VertexClip _OutlineColor")]
    public void A_variant_lays_out_only_the_per_instance_inputs_its_keywords_keep(string keywords, string inputs)
    {
        var pass = new ShaderPass("p", Vertex, "void main() { }");
        var layout = pass.LayoutFor(keywords.Length == 0 ? [] : keywords.Split(' '));
        Assert.Equal(inputs, string.Join(' ', layout.Inputs.Select(i => i.Name)));
        Assert.Equal(16 + 4 * (layout.Inputs.Count - 1), layout.Stride);
        Assert.Same(layout, pass.LayoutFor(keywords.Length == 0 ? [] : keywords.Split(' ')));
    }
}
