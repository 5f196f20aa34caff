/*
 * Compares instanced drawing with its per-element fallback and checks which rows reach the
 * instance buffers, for draws queued through Graphics and for those in a CommandList.
 * DrawMeshInstancedOrPerElement returns true when it drew instanced and false when it fell back to
 * one draw per instance, while DrawMeshInstanced throws when instancing fails. Queued draws are
 * read from the backend's log after session.Frames; uploads pile up there until ClearUploads. A
 * row holds 16 floats of transform, plus 4 of colour where the shader has _Color.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class InstancedDrawTests
{
    /// <summary>
    /// The last cause is handled by the default branch of the switch in the test, so a new cause
    /// needs a branch of its own or it would only switch off the material's instancing.
    /// </summary>
    public static TheoryData<string> FallbackCauses => new() { "switch off", "draw fails", "device without instancing", "material without instancing" };

    /// <summary>
    /// Queues total instances in batches of at most Graphics.MaxInstances, adds each call's answer
    /// to instanced, runs one frame and returns a copy of its draws. With 1500 instances the
    /// batches are 1023 and 477. The copy lets a caller keep the result while later frames are
    /// drawn.
    /// </summary>
    private static List<RecordedWorldDraw> DrawInBatches(HeadlessSession session, Material material, int total, List<bool> instanced)
    {
        var mesh = WorldFixture.Quad();
        var matrices = WorldFixture.Row(total);
        var colors = WorldFixture.Colors(total);
        var block = new MaterialPropertyBlock();
        for (var start = 0; start < total; start += Graphics.MaxInstances)
        {
            var count = Math.Min(Graphics.MaxInstances, total - start);
            // One block is refilled for each batch before the frame has run, so a queued draw has
            // to hold the values it was given at the call.
            block.SetVectorArray("_Color", colors.AsSpan(start, count));
            instanced.Add(Graphics.DrawMeshInstancedOrPerElement(mesh, 0, material, matrices.AsSpan(start, count), count, block));
        }
        session.Frames(1);
        return session.Backend.WorldDraws.ToList();
    }

    [Theory]
    [MemberData(nameof(FallbackCauses))]
    public void The_per_element_fallback_draws_the_same_elements_as_the_instanced_path(string cause)
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader(), "grass") { EnableInstancing = true };
        var used = new List<bool>();
        var instancedDraws = DrawInBatches(session, material, 1500, used);
        Assert.Equal([1023, 477], instancedDraws.Select(d => d.InstanceCount));
        Assert.All(instancedDraws, d => Assert.True(d.Instanced));
        Assert.Equal(2, Graphics.InstancedDrawCallsLastFrame);
        Assert.Equal([true, true], used);

        switch (cause)
        {
            case "switch off": Graphics.InstancingEnabled = false; break;
            case "draw fails": Graphics.FailInstancedDraws = true; break;
            case "device without instancing": session.Backend.InstancingAvailable = false; break;
            default: material.EnableInstancing = false; break;
        }
        used.Clear();
        var fallbackDraws = DrawInBatches(session, material, 1500, used);
        Assert.Equal([false, false], used);
        Assert.Equal(1500, fallbackDraws.Count);
        Assert.All(fallbackDraws, d => Assert.Equal((false, 1), (d.Instanced, d.InstanceCount)));
        // Flattening puts both runs in instance order whatever the number of draws: 2 draws with
        // 1500 elements between them against 1500 draws with one each.
        var expected = instancedDraws.SelectMany(d => d.Elements()).ToList();
        var actual = fallbackDraws.SelectMany(d => d.Elements()).ToList();
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(expected[i].SameAs(actual[i]), "element " + i + " differs");
        // Instance 1499 is entry 476 of the second batch (1023 + 476), so its colour shows that
        // the batch took its own slice.
        Assert.Equal(new Vector4(1499, 749.5f, 1, 1), actual[^1].Values["_Color"]);
    }

    [Fact]
    public void A_command_list_records_the_fallback_when_the_instanced_draw_fails()
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader()) { EnableInstancing = true };
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_Color", WorldFixture.Colors(4));
        var list = new CommandList("hud");
        Graphics.FailInstancedDraws = true;
        // The failed call must leave nothing in the list: the frame below has just the 4 draws of
        // the fallback.
        Assert.Throws<InvalidOperationException>(() => list.DrawMeshInstanced(WorldFixture.Quad(), 0, material, 0, WorldFixture.Row(4), 4, block));
        Assert.False(list.DrawMeshInstancedOrPerElement(WorldFixture.Quad(), 0, material, 0, WorldFixture.Row(4), 4, block));
        camera.AddCommandList(CameraEvent.AfterEverything, list);
        session.Frames(1);
        Assert.Equal(4, session.Backend.WorldDraws.Count);
        Assert.Equal(new Vector4(3, 1.5f, 1, 1), session.Backend.WorldDraws[3].Element(0).Values["_Color"]);
        Assert.Equal(0, session.Backend.InstanceUploads);
    }

    [Fact]
    public void A_per_element_list_recorded_again_with_other_counts_keeps_each_calls_values_and_allocates_nothing()
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader()) { EnableInstancing = true };
        var mesh = WorldFixture.Quad();
        var matrices = WorldFixture.Row(8);
        var first = new MaterialPropertyBlock();
        first.SetVectorArray("_Color", WorldFixture.Colors(8));
        var second = new MaterialPropertyBlock();
        second.SetVectorArray("_Color", Enumerable.Repeat(new Vector4(9, 9, 9, 1), 8).ToArray());
        var list = new CommandList("hud");
        camera.AddCommandList(CameraEvent.AfterEverything, list);
        Graphics.InstancingEnabled = false;
        void Record(int firstCount, int secondCount)
        {
            list.Clear();
            list.DrawMeshInstancedOrPerElement(mesh, 0, material, 0, matrices, firstCount, first);
            list.DrawMeshInstancedOrPerElement(mesh, 0, material, 0, matrices, secondCount, second);
        }

        // Once at the largest total: then the draw that starts the second call moves about frame by frame.
        Record(3, 8);
        long allocated = 0;
        foreach (var (firstCount, secondCount) in new[] { (8, 3), (5, 2), (2, 7), (8, 3) })
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Record(firstCount, secondCount);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        session.Frames(1);

        Assert.Equal(0, allocated);
        var draws = session.Backend.WorldDraws;
        Assert.Equal(11, draws.Count);
        // The last recording was (8, 3): draws 0 to 7 belong to the first call and 8 to 10 to the
        // second, so these two sit on either side of the border.
        Assert.Equal(new Vector4(7, 3.5f, 1, 1), draws[7].Element(0).Values["_Color"]);
        Assert.Equal(new Vector4(9, 9, 9, 1), draws[8].Element(0).Values["_Color"]);
    }

    [Fact]
    public void An_instanced_draw_takes_at_most_1023_instances()
    {
        using var session = new HeadlessSession();
        var material = new Material(WorldFixture.MakeShader()) { EnableInstancing = true };
        // The array really has 1024 matrices, so the count fits it and goes over the limit alone.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            Graphics.DrawMeshInstanced(WorldFixture.Quad(), 0, material, WorldFixture.Row(1024), 1024));
    }

    [Fact]
    public void Rows_of_only_a_transform_hold_the_matrices_and_a_moved_one_uploads_its_row()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        const string vertex = "in vec3 vertexPosition;\nin mat4 instanceTransform;\nuniform mat4 _MatrixVP;\nvoid main() { gl_Position = _MatrixVP * instanceTransform * vec4(vertexPosition, 1.0); }";
        var shader = new Shader("Test/TransformOnly", [new ShaderPass("Main", vertex, "out vec4 c; void main() { c = vec4(1.0); }")]);
        var material = new Material(shader) { EnableInstancing = true };
        var matrices = WorldFixture.Row(5);
        Graphics.DrawMeshInstanced(WorldFixture.Quad(), 0, material, matrices, 5);
        session.Frames(1);
        session.Backend.ClearUploads();
        matrices[2] = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateTranslation(7, 8, 9);
        Graphics.DrawMeshInstanced(WorldFixture.Quad(), 0, material, matrices, 5);
        session.Frames(1);

        // Row 2 of 16 floats starts at float 32. The buffer is read from the log because its value
        // is not known beforehand.
        Assert.Equal(new RecordedUpload(session.Backend.Uploads[0].Buffer, 2 * 16, 16), Assert.Single(session.Backend.Uploads));
        Assert.Equal(matrices, session.Backend.WorldDraws[0].Elements().Select(e => e.Transform));
    }

    [Fact]
    public void Queued_instanced_draws_keep_their_buffers_and_upload_only_the_rows_that_changed()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader()) { EnableInstancing = true };
        var mesh = WorldFixture.Quad();
        var matrices = WorldFixture.Row(10);
        var colors = WorldFixture.Colors(10);
        var block = new MaterialPropertyBlock();
        const int stride = 20;
        // Runs one frame with two draws from the same matrices and block, of 10 and secondCount
        // instances, and returns that frame's uploads alone. Each call builds on the rows left by
        // the one before, so the order of the calls below matters.
        List<RecordedUpload> Frame(int secondCount)
        {
            session.Backend.ClearUploads();
            block.SetVectorArray("_Color", colors);
            Graphics.DrawMeshInstanced(mesh, 0, material, matrices, 10, block);
            Graphics.DrawMeshInstanced(mesh, 0, material, matrices, secondCount, block);
            session.Frames(1);
            return session.Backend.Uploads.ToList();
        }

        var first = Frame(5);
        Assert.Equal([(0, 10 * stride), (0, 5 * stride)], first.Select(u => (u.FirstFloat, u.FloatCount)));
        Assert.Empty(Frame(5));
        Assert.Empty(Frame(5));

        // One moved instance: that row of both draws; one colour: that row of the draw that reaches it.
        matrices[3] = Matrix4x4.CreateTranslation(0, 9, 0);
        Assert.Equal([(3 * stride, stride), (3 * stride, stride)], Frame(5).Select(u => (u.FirstFloat, u.FloatCount)));
        colors[7] = new Vector4(0.25f, 0, 0, 1);
        Assert.Equal([(7 * stride, stride)], Frame(5).Select(u => (u.FirstFloat, u.FloatCount)));
        // A longer draw uploads the rows it did not have.
        Assert.Equal([(5 * stride, 3 * stride)], Frame(8).Select(u => (u.FirstFloat, u.FloatCount)));

        // Still one buffer for each draw: going from 5 to 8 instances did not make another.
        Assert.Equal(2, session.Backend.InstanceBuffersCreated);
        var draws = session.Backend.WorldDraws;
        Assert.Equal(Matrix4x4.CreateTranslation(0, 9, 0), draws[0].Element(3).Transform);
        Assert.Equal(new Vector4(0.25f, 0, 0, 1), draws[0].Element(7).Values["_Color"]);
        // Row 7 joined the second draw only when it grew to 8, and must carry the colour changed a
        // frame earlier.
        Assert.Equal([new Vector4(6, 3, 1, 1), new Vector4(0.25f, 0, 0, 1)], draws[1].Elements().Skip(6).Select(e => e.Values["_Color"]));
    }
}
