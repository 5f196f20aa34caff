/*
 * Checks how a shader pass finds the per-instance inputs in its vertex source and writes fixed
 * locations into it.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ShaderPassLayoutTests
{
    [Fact]
    public void Per_instance_inputs_get_fixed_locations_from_the_top_and_too_many_are_refused()
    {
        var pass = new ShaderPass("p", WorldFixture.VertexSource, WorldFixture.FragmentSource);
        Assert.Equal(["instanceTransform", "_Color"], pass.InstanceInputs.Select(i => i.Name));
        // A mat4 is 16 floats and a vec4 is 4. The matrix takes the four locations 12 to 15, which
        // leaves 11 for the colour.
        Assert.Equal(20, pass.InstanceStride);
        Assert.Contains("layout(location = 12) in mat4 instanceTransform;", pass.VertexSource);
        Assert.Contains("layout(location = 11) in vec4 _Color;", pass.VertexSource);
        Assert.Contains("in vec3 vertexPosition;", pass.VertexSource);
        Assert.DoesNotContain("layout(location = 10)", pass.VertexSource);

        // Nine vec4 inputs and the matrix need 9 + 4 = 13 locations, one more than are free.
        var crowded = "in vec3 vertexPosition;\nin mat4 instanceTransform;\n"
            + string.Concat(Enumerable.Range(0, 9).Select(i => "in vec4 _V" + i + ";\n")) + "void main() { }";
        var error = Assert.Throws<ArgumentException>(() => new ShaderPass("p", crowded, "void main() { }"));
        Assert.Contains("need 13 vertex input locations; at most 12 are free", error.Message);
    }
}
