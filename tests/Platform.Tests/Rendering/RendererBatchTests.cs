/*
 * Checks how renderers are gathered into instanced draws, by comparing the world draws the backend
 * records for a frame with the quads placed in the scene. Each test opens a headless session, adds
 * a camera and quads, runs frames and reads the record, which covers the latest frame. Quads are
 * told apart by their position, so the translations in a batch show which renderers it holds and
 * in what order. Turning instancing off gives the one-by-one draws that the batches have to match.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Renderers of one mesh and equal material values drawn as instanced batches by the cameras.</summary>
[Collection("Engine")]
public sealed class RendererBatchTests
{
    private static readonly int TintId = Shader.PropertyToID("_Tint");

    /// <summary>
    /// Sets the shared material, so quads given one material start with no copy of their own; a
    /// test that reads renderer.Material afterwards changes that quad alone. The x value becomes
    /// the position by which tests recognise the quad later.
    /// </summary>
    private static MeshRenderer AddQuad(Mesh mesh, Material material, float x, int layer = 0)
    {
        var holder = new SceneObject("quad " + x) { Layer = layer };
        holder.Transform.Position = new Vector3(x, 0, 0);
        holder.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Instancing is enabled here because a material without it draws singly. The tint is a
    /// uniform, so one value has to hold for a whole batch.
    /// </summary>
    private static Material Instanced(Shader shader, string name = "quads")
    {
        var material = new Material(shader, name) { EnableInstancing = true };
        material.SetVector(TintId, new Vector4(0.5f, 1, 1, 1));
        return material;
    }

    /// <summary>
    /// Flattens the draws in draw order, so batches of any size can be compared with single draws
    /// element by element.
    /// </summary>
    private static List<RecordedElement> Elements(IEnumerable<RecordedWorldDraw> draws) => draws.SelectMany(d => d.Elements()).ToList();

    public static TheoryData<string> Sharings => new() { "shared material", "equal copies", "copies differing in a per-instance colour" };

    [Theory]
    [MemberData(nameof(Sharings))]
    public void Renderers_of_one_mesh_and_equal_values_draw_in_instanced_batches_of_what_single_draws_draw(string sharing)
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var mesh = WorldFixture.Quad();
        var shared = Instanced(WorldFixture.MakeShader());
        // Just over one full batch: 1030 quads split into 1023 and 7.
        const int count = 1030;
        for (var i = 0; i < count; i++)
        {
            var renderer = AddQuad(mesh, shared, i * 0.01f);
            if (sharing == "shared material")
                continue;
            // Own copies: equal values, or a colour the shader reads per instance.
            var own = renderer.Material!;
            // The shader reads _Color per instance, so different values do not split the batch.
            // Quad 515, for example, gets a red of 515 / 1030 = 0.5.
            if (sharing != "equal copies")
                own.SetColor("_Color", new Vector4(i / (float)count, 1, 0, 1));
        }
        session.Frames(1);
        // Copied to a list because the next frame replaces the recorded draws, and both sets are
        // compared below.
        var batched = session.Backend.WorldDraws.ToList();
        Assert.Equal([(true, 1023), (true, 7)], batched.Select(d => (d.Instanced, d.InstanceCount)));
        Assert.Equal(2, Graphics.InstancedDrawCallsLastFrame);
        Assert.All(batched, d => Assert.Equal(new Vector4(0.5f, 1, 1, 1), d.Uniforms["_Tint"]));

        // With instancing off the same scene gives one draw per renderer, which serves as the
        // reference for the batches.
        Graphics.InstancingEnabled = false;
        session.Frames(1);
        var single = session.Backend.WorldDraws.ToList();
        Assert.Equal(count, single.Count);
        Assert.All(single, d => Assert.False(d.Instanced));
        var expected = Elements(single);
        var actual = Elements(batched);
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(expected[i].SameAs(actual[i]), "element " + i + " differs");
        // The last quad, number 1029, stands at 10.29 and comes seventh in the second batch, so
        // the order holds across the split.
        Assert.Equal((count - 1) * 0.01f, actual[^1].Transform.Translation.X);
    }

    public static TheoryData<string> Breakers => new()
    {
        "a uniform of its own copy", "a keyword", "another mesh", "a block with a uniform", "a copy without instancing", "another queue",
    };

    /// <summary>
    /// Six equal quads first draw as one batch. Then one of them is changed in a way that a batch
    /// cannot express, and it has to leave the batch without breaking up the other five.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakers))]
    public void A_member_whose_material_or_state_the_batch_cannot_carry_draws_on_its_own(string change)
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var mesh = WorldFixture.Quad();
        var shared = Instanced(WorldFixture.MakeShader("Test/Instanced", "_GLOW"));
        var renderers = Enumerable.Range(0, 6).Select(i => AddQuad(mesh, shared, i)).ToList();
        session.Frames(1);
        Assert.Equal((true, 6), (session.Backend.WorldDraws.Single().Instanced, session.Backend.WorldDraws.Single().InstanceCount));

        // The quad at x = 2 lies in the middle, so the batch has to reach past it to take in 3, 4
        // and 5.
        var odd = renderers[2];
        switch (change)
        {
            case "a uniform of its own copy": odd.Material!.SetVector(TintId, new Vector4(1, 0, 0, 1)); break;
            case "a keyword": odd.Material!.EnableKeyword("_GLOW"); break;
            // The new quad has the same vertices and triangles but is another Mesh object, and
            // that alone keeps it out of the batch.
            case "another mesh": odd.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = WorldFixture.Quad(); break;
            case "a block with a uniform":
                // The block overrides the tint for this renderer only, while its material stays
                // the shared one.
                var block = new MaterialPropertyBlock();
                block.SetVector("_Tint", new Vector4(0, 1, 0, 1));
                odd.SetPropertyBlock(block);
                break;
            case "a copy without instancing": odd.Material!.EnableInstancing = false; break;
            // This is "another queue"; 2100 puts the quad behind the batch.
            default: odd.Material!.RenderQueue = 2100; break;
        }
        session.Frames(1);
        var draws = session.Backend.WorldDraws;
        // The batch comes first since it starts with the quad at x = 0, ahead of the changed one.
        Assert.Equal([(true, 5), (false, 1)], draws.Select(d => (d.Instanced, d.InstanceCount)));
        Assert.Equal([0f, 1, 3, 4, 5], draws[0].Elements().Select(e => e.Transform.Translation.X));
        Assert.Equal(2f, draws[1].Element(0).Transform.Translation.X);

        // Put back as it was, it joins the batch again.
        odd.ReleaseOwnMaterials();
        // The undo steps for material, block and mesh run in every case, whichever of them was
        // changed.
        odd.SetPropertyBlock(null);
        odd.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        session.Frames(1);
        Assert.Equal(6, Assert.Single(session.Backend.WorldDraws).InstanceCount);
    }

    /// <summary>
    /// Gathering may move opaque draws within a queue, but it must not cross queues, show culled
    /// layers or disturb the depth order of transparent draws.
    /// </summary>
    [Fact]
    public void Batches_keep_the_queues_order_the_cameras_culling_and_the_back_to_front_order_of_transparent_draws()
    {
        using var session = new HeadlessSession();
        // The mask lets through layer 0 only, so the quad on layer 5 at x = 4 must be missing from
        // every result.
        var camera = WorldFixture.AddCamera(cullingMask: 1 << 0);
        var mesh = WorldFixture.Quad();
        // These two have equal tints but separate shader objects, and they are expected in
        // separate batches.
        var first = Instanced(WorldFixture.MakeShader(), "first");
        var second = Instanced(WorldFixture.MakeShader(), "second");
        var late = Instanced(WorldFixture.MakeShader(), "late");
        late.RenderQueue = 2200;
        // Blended draws that write no depth depend on their order, so they may be merged only
        // where they are neighbours from far to near.
        var fading = Instanced(new Shader("Test/Fading", [new ShaderPass("Main", WorldFixture.VertexSource, WorldFixture.FragmentSource) { Blend = BlendMode.Alpha, ZWrite = false }]), "fading");
        fading.RenderQueue = 3000;
        // Uses the same shader and queue as the fading material, so the tint is what keeps the two
        // apart.
        var other = Instanced(fading.Shader, "other fading");
        other.RenderQueue = 3000;
        other.SetVector(TintId, Vector4.One);
        // Added in this order: late, first, second, first, (first on a layer the camera does not see), second.
        AddQuad(mesh, late, 0);
        AddQuad(mesh, first, 1);
        AddQuad(mesh, second, 2);
        AddQuad(mesh, first, 3);
        AddQuad(mesh, first, 4, layer: 5);
        AddQuad(mesh, second, 5);
        // Transparent ones from far to near (the camera looks from z = -10): two alike, one other, two alike.
        AddQuad(mesh, fading, 0).Transform.Position = new Vector3(0, 0, 5);
        AddQuad(mesh, fading, 0).Transform.Position = new Vector3(0, 0, 4);
        // Stands between the two fading pairs. One batch of all four fading quads would draw this
        // one too early or too late.
        AddQuad(mesh, other, 0).Transform.Position = new Vector3(0, 0, 3);
        AddQuad(mesh, fading, 0).Transform.Position = new Vector3(0, 0, 2);
        AddQuad(mesh, fading, 0).Transform.Position = new Vector3(0, 0, 1);
        session.Frames(1);

        // Opaque quads lie at z = 0 and transparent ones at x = 0, so the sum of X and Z gives the
        // one coordinate that matters, such as 0 + 5 = 5.
        var draws = session.Backend.WorldDraws.Select(d => (d.Material, d.InstanceCount, string.Join(" ", d.Elements().Select(e => e.Transform.Translation.X + e.Transform.Translation.Z)))).ToList();
        Assert.Equal(
        [
            ("first", 2, "1 3"), ("second", 2, "2 5"), ("late", 1, "0"),
            ("fading", 2, "5 4"), ("other fading", 1, "3"), ("fading", 2, "2 1"),
        ], draws);

        // Instancing off: the same draws one by one, in the order they were added.
        Graphics.InstancingEnabled = false;
        session.Frames(1);
        // Opaque quads now alternate as they were added, while late still waits for its queue and
        // the transparent ones keep their depth order.
        Assert.Equal(["first", "second", "first", "second", "late", "fading", "fading", "other fading", "fading", "fading"],
            session.Backend.WorldDraws.Select(d => d.Material));
        Assert.Equal(0, Graphics.InstancedDrawCallsLastFrame);
    }

    [Fact]
    public void A_batch_uploads_only_the_rows_that_moved_and_allocates_nothing_after_warm_up()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var mesh = WorldFixture.Quad();
        var shared = Instanced(WorldFixture.MakeShader());
        var renderers = Enumerable.Range(0, 50).Select(i => AddQuad(mesh, shared, i)).ToList();
        session.Frames(2);
        // Drops the uploads of the warm-up frames, so the empty list below speaks for the third
        // frame alone.
        session.Backend.ClearUploads();
        session.Frames(1);
        Assert.Empty(session.Backend.Uploads);

        renderers[7].Transform.Position = new Vector3(7, 3, 0);
        session.Frames(1);
        // Floats per instance: 16 for the matrix and 4 for the colour. Row 7 therefore starts at
        // float 140.
        const int stride = 20;
        var upload = Assert.Single(session.Backend.Uploads);
        Assert.Equal((7 * stride, stride), (upload.FirstFloat, upload.FloatCount));
        Assert.Equal(1, session.Backend.InstanceBuffersCreated);

        // Recording is turned off so that the backend's own records do not count as allocations of
        // the frame.
        session.Backend.Recording = false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
        {
            // Moves a quad before each frame so that the measurement covers the upload path too.
            // Frame 0 sets the position its quad already has; the later ones are real moves.
            renderers[frame].Transform.Position = new Vector3(frame, frame, 0);
            session.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
