/*
 * Checks the built-in primitive shapes as bare meshes and then as objects in a scene. The theory
 * passes each row of Shapes to Primitives.CreateMesh and tests bounds, winding, normals and
 * tangents on the arrays, with no session open. The fact opens a HeadlessSession, reads a cube's
 * draw from the recording backend, then takes a template that names a sphere through a saved and
 * reloaded bundle.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Models;
using Platform.Tests.Rendering;

namespace Platform.Tests.Models;

[Collection("Engine")]
public sealed class PrimitivesTests
{
    public static TheoryData<PrimitiveType, Vector3, Vector3> Shapes => new()
    {
        { PrimitiveType.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveType.Capsule, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
        { PrimitiveType.Cylinder, new Vector3(-0.5f, -1, -0.5f), new Vector3(0.5f, 1, 0.5f) },
        { PrimitiveType.Cube, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveType.Plane, new Vector3(-5, 0, -5), new Vector3(5, 0, 5) },
        { PrimitiveType.Quad, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_primitive_fills_its_bounds_and_every_face_winds_toward_its_normals(PrimitiveType type, Vector3 min, Vector3 max)
    {
        var mesh = Primitives.CreateMesh(type);
        Assert.Null(mesh.Validate());
        GlbRoundTripTests.AssertNear(min, mesh.Bounds.Min);
        GlbRoundTripTests.AssertNear(max, mesh.Bounds.Max);
        // Plane and quad are flat sheets through the origin, so the dot product of face normal and
        // face centre is 0 for them; the outward test below can apply to closed shapes alone.
        var closed = type is not (PrimitiveType.Plane or PrimitiveType.Quad);
        var faces = 0;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            var geometric = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // The cross product is twice the triangle's area long, so a collapsed triangle has no
            // direction to test. The limit is on the squared length: 1e-12 stands for a length of
            // 1e-6.
            if (geometric.LengthSquared() < 1e-12f)
                continue;
            faces++;
            // Counter-clockwise seen from the side the normals face, and on a closed shape that side is outside.
            var shading = mesh.Normals![a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(geometric, shading) > 0, type + " triangle " + t / 3 + " winds away from its normals");
            // These closed shapes are convex around the origin, so a face's centre doubles as its
            // outward direction.
            var centre = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3;
            Assert.True(!closed || Vector3.Dot(geometric, centre) > 0, type + " triangle " + t / 3 + " faces inward");
        }
        // Two triangles are the least that cover a quad; the count also fails a mesh whose
        // triangles were all skipped as collapsed.
        Assert.True(faces >= 2, type + " has " + faces + " faces");
        Assert.All(mesh.Normals!, n => Assert.Equal(1f, n.Length(), 3));
        Assert.Equal(mesh.VertexCount, mesh.Tangents!.Length);
    }

    [Fact]
    public void A_primitive_object_draws_its_shape_with_the_default_material()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
        Assert.Equal("Cube", cube.Name);
        session.Frames(1);
        var draw = Assert.Single(session.Backend.WorldDraws);
        Assert.Equal(("Cube", "World/Skinned", 0f), (draw.Mesh, draw.Shader, draw.Uniforms["_SkinBones"].X));
        Assert.Equal(Vector4.One, draw.Element(0).Values["_Color"]);

        // Object templates name primitives too; a name that is not a shape is refused when read.
        var writer = new Platform.Bundles.BundleWriter("shapes");
        writer.AddJson("marker", Platform.Assets.AssetKind.ObjectTemplate, "{\"name\":\"marker\",\"children\":[{\"name\":\"ball\",\"primitive\":\"Sphere\"}]}");
        // The refusal comes from AddJson itself, before anything is saved, so the writer can still
        // be used for the good template.
        var bad = Record.Exception(() => writer.AddJson("bad", Platform.Assets.AssetKind.ObjectTemplate, "{\"primitive\":\"Teapot\"}"));
        Assert.Contains("\"Teapot\" is not one of Sphere", bad?.Message);
        using var folder = new Platform.Tests.Bundles.BundleTestFolder();
        var bundle = Platform.Bundles.BundleFile.LoadFromFile(folder.Save(writer))!;
        var marker = bundle.LoadAsset<Platform.Assets.ObjectTemplateAsset>("marker")!.Instantiate();
        Assert.Equal("Sphere", marker.Transform.Find("ball")!.SceneObject.GetComponent<Platform.Rendering.MeshFilter>()!.SharedMesh!.Name);
    }
}
