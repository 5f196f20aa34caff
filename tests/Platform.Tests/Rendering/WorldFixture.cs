/*
 * Builds the small scene parts that world drawing tests share. The shader takes a transform and a
 * colour per instance and a tint per draw, so tests can vary what a batch can carry and what it
 * cannot.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>A small shader, mesh and camera for world drawing tests on the recording backend.</summary>
internal static class WorldFixture
{
    /// <summary>
    /// Of the inputs, instanceTransform and _Color are filled per instance and vertexPosition per
    /// vertex.
    /// </summary>
    public const string VertexSource = """
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        in vec4 _Color;          // per instance
        uniform mat4 _MatrixVP;
        out vec4 tint;
        void main() { tint = _Color; gl_Position = _MatrixVP * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string FragmentSource = """
        in vec4 tint;
        uniform vec4 _Tint;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = tint * _Tint * texture(_MainTex, vec2(0.5)); }
        """;

    public static Shader MakeShader(string name = "Test/Instanced", params string[] keywords) =>
        new(name, [new ShaderPass("Main", VertexSource, FragmentSource)], keywords);

    /// <summary>
    /// Each call makes a new Mesh, so renderers batch together only if they are given the same
    /// returned object.
    /// </summary>
    public static Mesh Quad() => new("quad")
    {
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    public static Camera AddCamera(string name = "WorldCamera", float depth = 0, int cullingMask = LayerMask.Everything)
    {
        var holder = new SceneObject(name);
        // Ten units back on z, so that quads placed near the origin lie in front of the camera.
        holder.Transform.Position = new Vector3(0, 0, -10);
        var camera = holder.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = cullingMask;
        return camera;
    }

    /// <summary>
    /// Element i is moved by i along x; a count of 0 gives an empty array.
    /// </summary>
    public static Matrix4x4[] Row(int count) =>
        Enumerable.Range(0, count).Select(i => Matrix4x4.CreateTranslation(i, 0, 0)).ToArray();

    /// <summary>
    /// Every colour differs: element 2 is (2, 1, 1, 1).
    /// </summary>
    public static Vector4[] Colors(int count) =>
        Enumerable.Range(0, count).Select(i => new Vector4(i, i * 0.5f, 1, 1)).ToArray();
}
