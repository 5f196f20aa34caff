/*
 * Follows mesh data from the scene to the draws that the headless backend records. The skinning
 * tests instantiate a small arm model, pose its shoulder, run a frame and compare the joint
 * matrices that reached the shader with those the renderer holds. JointMatrices hides which of two
 * routes they took: uniforms on a plain draw, or a palette texture shared by the frame when
 * instancing is on. The last test edits one mesh in place and checks its bounds, version,
 * validation and upload data. Setting Graphics.InstancingEnabled before a frame picks the route
 * for that frame.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Assets;
using Platform.Engine;
using Platform.Models;
using Platform.Rendering;
using Platform.Tests.Rendering;

namespace Platform.Tests.Models;

[Collection("Engine")]
public sealed class SkinnedDrawTests
{
    private static readonly Vector3 Up = new(0, 1, 0);

    /// <summary>
    /// The joint matrices instance <paramref name="element"/> of a recorded draw reached the shader with:
    /// its own uniforms, or its rows of the frame's palette texture.
    /// </summary>
    internal static Matrix4x4[] JointMatrices(HeadlessSession session, RecordedWorldDraw draw, int element, int count)
    {
        // Uniforms belong to a draw of one instance, so here the whole array is returned, and
        // element and count play no part.
        if (draw.MatrixArrays.TryGetValue("_BoneMatrices", out var uniforms))
            return uniforms;
        // The base is stored one too high, which leaves 0 to mean that no palette is used: a value
        // of 4 gives first = 3, and 0 gives -1, which the assertion below rejects.
        var first = (int)draw.Element(element).Values["_BoneBase"].X - 1;
        Assert.True(first >= 0, "the draw reads neither uniforms nor the palette");
        // The palette is recognised as the one texture that holds floats; a second float texture
        // in the session would make Assert.Single fail here.
        var palette = Assert.Single(session.Backend.Textures.Values, t => t.Floats != null).Floats!;
        // A matrix takes 16 floats, so first = 3 starts at float 48. ToArray copies the rows,
        // which lets a caller keep them while later frames run.
        return System.Runtime.InteropServices.MemoryMarshal.Cast<float, Matrix4x4>(palette.AsSpan(first * 16, count * 16)).ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skinned_model_draws_with_the_skinning_shader_and_its_current_joint_matrices(bool instancing)
    {
        using var session = new HeadlessSession();
        // Instancing on: the joint matrices go through the frame's palette; off: through uniforms.
        Graphics.InstancingEnabled = instancing;
        WorldFixture.AddCamera();
        var model = ModelAsset.FromBytes("arm", GlbWriter.Write(ArmModel.Build()), out _)!;
        var arm = model.Instantiate();
        var renderer = arm.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Posed before the frame runs, so the joints differ from the rest pose and the IsIdentity
        // check below means something.
        arm.Transform.Find("rig/shoulder")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        session.Frames(1);

        var draw = Assert.Single(session.Backend.WorldDraws);
        Assert.Equal(("World/Skinned", "arm/skin", "renderer"), (draw.Shader, draw.Mesh, draw.Source));
        var joints = JointMatrices(session, draw, 0, renderer.BoneMatrices.Length);
        Assert.Equal(renderer.BoneMatrices.ToArray(), joints);
        Assert.False(joints[0].IsIdentity);
        Assert.Equal(instancing, !draw.MatrixArrays.ContainsKey("_BoneMatrices"));
        Assert.Equal(4f, draw.Uniforms["_SkinBones"].X);
        // The model's colour is expected as bytes over 255: 200, 100, 50 become about 0.78, 0.39,
        // 0.20.
        Assert.Equal(new Vector4(200, 100, 50, 255) / 255f, draw.Element(0).Values["_Color"]);

        // One joint per vertex, as battle objects ask for, reaches the shader too.
        renderer.Quality = SkinQuality.Bone1;
        session.Frames(1);
        Assert.Equal(1f, Assert.Single(session.Backend.WorldDraws).Uniforms["_SkinBones"].X);

        // After warm-up, posing and drawing the model allocates nothing.
        session.Backend.Recording = false;
        var animator = arm.GetComponent<Animator>()!;
        animator.Controller = new AnimatorController("c", [new AnimatorControllerLayer("Base", [new AnimatorState("raise", "raise", model.FindClip("raise"))])]);
        // Three frames let first-use work, such as filling caches and buffers, happen before the
        // baseline is read. The counter covers this thread alone, so allocations on other threads
        // would not show.
        session.Frames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Skinned_models_in_different_poses_and_colours_share_an_instanced_draw_each_with_its_own_joints()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var model = ModelAsset.FromBytes("arm", GlbWriter.Write(ArmModel.Build()), out _)!;
        var renderers = new List<SkinnedMeshRenderer>();
        for (var i = 0; i < 5; i++)
        {
            var arm = model.Instantiate();
            arm.Transform.Position = new Vector3(i * 3, 0, 0);
            // The shoulder angles run 0, 0.3, 0.6, 0.9 and 1.2 radians, so a mix-up of palette
            // rows between instances shows as a wrong matrix.
            arm.Transform.Find("rig/shoulder")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f);
            renderers.Add(arm.GetComponentInChildren<SkinnedMeshRenderer>()!);
        }
        // A hit flash on one: its own material copy, another colour, which the shader reads per instance.
        renderers[3].Material!.SetColor("_Color", new Vector4(2.4f, 2.4f, 2.4f, 1));
        session.Frames(1);

        var draw = Assert.Single(session.Backend.WorldDraws);
        Assert.Equal((true, 5), (draw.Instanced, draw.InstanceCount));
        var batched = new List<Matrix4x4[]>();
        for (var i = 0; i < 5; i++)
        {
            var joints = JointMatrices(session, draw, i, renderers[i].BoneMatrices.Length);
            Assert.Equal(renderers[i].BoneMatrices.ToArray(), joints);
            batched.Add(joints);
        }
        // Guards the test itself: if two poses gave equal joints, the comparisons in the loop
        // could pass with instances reading each other's rows.
        Assert.NotEqual(batched[1][0], batched[2][0]);
        Assert.Equal(new Vector4(2.4f, 2.4f, 2.4f, 1), draw.Element(3).Values["_Color"]);

        // The per-element fallback: one draw each, on uniforms, with the same joints and values.
        Graphics.InstancingEnabled = false;
        session.Frames(1);
        var single = session.Backend.WorldDraws;
        Assert.Equal(5, single.Count);
        for (var i = 0; i < 5; i++)
        {
            Assert.False(single[i].Instanced);
            // Compares as many leading uniform entries as the instance had palette rows.
            Assert.Equal(batched[i], single[i].MatrixArrays["_BoneMatrices"].Take(batched[i].Length));
            Assert.Equal(draw.Element(i).Transform, single[i].Element(0).Transform);
            Assert.Equal(draw.Element(i).Values["_Color"], single[i].Element(0).Values["_Color"]);
        }
    }

    [Fact]
    public void A_mesh_cleared_and_refilled_uploads_again_and_its_bounds_follow_its_vertices()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var mesh = WorldFixture.Quad();
        mesh.RecalculateBounds();
        Assert.Equal((Vector3.Zero, new Vector3(1, 1, 0)), (mesh.Bounds.Min, mesh.Bounds.Max));
        var holder = new SceneObject("holder");
        holder.AddComponent<MeshFilter>().SharedMesh = mesh;
        holder.AddComponent<MeshRenderer>().SharedMaterial = new Material(WorldFixture.MakeShader());
        session.Frames(1);
        Assert.Equal("quad", Assert.Single(session.Backend.WorldDraws).Mesh);

        // The holder keeps its reference to the emptied mesh, so the next frame must cope with a
        // renderer that has nothing to draw.
        mesh.Clear();
        Assert.Equal((0, 0, default(Bounds)), (mesh.VertexCount, mesh.IndexCount, mesh.Bounds));
        session.Frames(1);
        Assert.Empty(session.Backend.WorldDraws);

        // Refilled with a triangle fan of five points, colours, UVs, tangents and bone channels.
        mesh.Vertices = [new(0, 0, 0), new(2, 0, 0), new(2, 3, 0), new(0, 3, 0), new(-1, 1.5f, -4)];
        mesh.Colors = Enumerable.Repeat(Color32.White, 5).ToArray();
        mesh.Uv = new Vector2[5];
        mesh.Tangents = Enumerable.Repeat(new Vector4(1, 0, 0, 1), 5).ToArray();
        mesh.Triangles = [0, 1, 2, 0, 2, 3, 0, 3, 4];
        mesh.RecalculateNormals();
        Assert.Equal((new Vector3(-1, 0, -4), new Vector3(2, 3, 0)), (mesh.Bounds.Min, mesh.Bounds.Max));
        // Vertex 1 belongs to the first triangle alone, whose cross product (2, 0, 0) × (2, 3, 0)
        // = (0, 0, 6) points along +z. Vertices shared with the tilted third triangle would not
        // give so plain a value.
        Assert.Equal(Vector3.UnitZ, mesh.Normals![1]);
        session.Frames(1);
        Assert.Single(session.Backend.WorldDraws);
        // What the backend uploads carries every channel.
        var upload = mesh.ToMeshData();
        Assert.Null(upload.Validate());
        Assert.Equal((5, 3), (upload.VertexCount, upload.TriangleCount));
        Assert.Equal(mesh.Tangents, upload.Tangents);

        // Editing a channel marks the mesh for a new upload; a channel that does not match the vertices is refused there.
        var version = mesh.Version;
        mesh.BoneIndices = new Color32[5];
        mesh.BoneWeights = Enumerable.Repeat(Vector4.UnitX, 5).ToArray();
        Assert.True(mesh.Version > version);
        Assert.Equal(mesh.BoneWeights, mesh.ToMeshData().BoneWeights);
        // Two weights for five vertices: the assignment is accepted, and Validate reports the
        // mismatch as text, where a sound mesh gives null.
        mesh.BoneWeights = new Vector4[2];
        Assert.Contains("bone", mesh.Validate());
    }
}
