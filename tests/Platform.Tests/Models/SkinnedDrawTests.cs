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

    [Fact]
    public void A_skinned_model_draws_with_the_skinning_shader_and_its_current_joint_matrices()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var model = ModelAsset.FromBytes("arm", GlbWriter.Write(ArmModel.Build()), out _)!;
        var arm = model.Instantiate();
        var renderer = arm.GetComponentInChildren<SkinnedMeshRenderer>()!;
        arm.Transform.Find("rig/shoulder")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        session.Frames(1);

        var draw = Assert.Single(session.Backend.WorldDraws);
        Assert.Equal(("World/Skinned", "arm/skin", "renderer"), (draw.Shader, draw.Mesh, draw.Source));
        Assert.Equal(renderer.BoneMatrices.ToArray(), draw.MatrixArrays["_BoneMatrices"]);
        Assert.False(draw.MatrixArrays["_BoneMatrices"][0].IsIdentity);
        Assert.Equal(4f, draw.Uniforms["_SkinBones"].X);
        Assert.Equal(new Vector4(200, 100, 50, 255) / 255f, draw.Uniforms["_Color"]);

        // One joint per vertex, as battle objects ask for, reaches the shader too.
        renderer.Quality = SkinQuality.Bone1;
        session.Frames(1);
        Assert.Equal(1f, Assert.Single(session.Backend.WorldDraws).Uniforms["_SkinBones"].X);

        // After warm-up, posing and drawing the model allocates nothing.
        session.Backend.Recording = false;
        var animator = arm.GetComponent<Animator>()!;
        animator.Controller = new AnimatorController("c", [new AnimatorControllerLayer("Base", [new AnimatorState("raise", "raise", model.FindClip("raise"))])]);
        session.Frames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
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
        mesh.BoneWeights = new Vector4[2];
        Assert.Contains("bone", mesh.Validate());
    }
}
