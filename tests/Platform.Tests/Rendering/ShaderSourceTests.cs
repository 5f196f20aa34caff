/*
 * Checks how a shader description that names source files becomes a payload holding the sources
 * themselves. ShaderSource.Compose asks a callback for each file, and here the callback looks the
 * name up in a dictionary instead of on disk.
 */
using System.Text;
using System.Text.Json.Nodes;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ShaderSourceTests
{
    private static readonly Dictionary<string, string> Files = new()
    {
        ["shared.glsl"] = "vec4 tintOf(vec4 c) { return c * 0.5; }",
        ["main.frag"] = "out vec4 finalColor; void main() { finalColor = tintOf(vec4(1.0)); }",
        ["plain.vert"] = "in vec3 vertexPosition; void main() { gl_Position = vec4(vertexPosition, 1.0); }",
    };

    /// <summary>
    /// The fragment argument is spliced in as raw JSON, so a caller can pass a list, while the
    /// vertex stage stays a plain file name.
    /// </summary>
    private static string Description(string fragment) =>
        "{ \"name\": \"Test/Joined\", \"passes\": [ { \"vertex\": \"plain.vert\", \"fragment\": " + fragment + " } ] }";

    [Fact]
    public void A_stage_may_list_files_that_are_written_in_one_after_the_other()
    {
        // An unknown name gives null from the lookup, which Compose takes as a file that cannot be
        // read.
        var payload = ShaderSource.Compose(Description("[\"shared.glsl\", \"main.frag\"]"), name => Files.GetValueOrDefault(name), out var error);

        Assert.Null(error);
        var pass = JsonNode.Parse(Encoding.UTF8.GetString(payload!))!["passes"]![0]!;
        Assert.Equal(Files["shared.glsl"] + "\n" + Files["main.frag"], pass["fragment"]!.GetValue<string>());
        Assert.Equal(Files["plain.vert"], pass["vertex"]!.GetValue<string>());
    }

    /// <summary>
    /// One bad entry refuses the whole list, even when the entry before it is readable. An empty
    /// list and a number among the names give the same reason.
    /// </summary>
    [Theory]
    [InlineData("[\"shared.glsl\", \"gone.frag\"]", "the fragment file \"gone.frag\" cannot be read")]
    [InlineData("[]", "a pass names no fragment file")]
    [InlineData("[\"main.frag\", 3]", "a pass names no fragment file")]
    public void A_list_with_a_missing_or_bad_entry_is_refused_with_the_reason(string fragment, string reason)
    {
        Assert.Null(ShaderSource.Compose(Description(fragment), name => Files.GetValueOrDefault(name), out var error));
        Assert.Equal(reason, error);
    }
}
