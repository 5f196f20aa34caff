using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class InstancedDrawTests
{
    public static TheoryData<string> FallbackCauses => new() { "switch off", "draw fails", "device without instancing", "material without instancing" };

    private static List<RecordedWorldDraw> DrawInBatches(HeadlessSession session, Material material, int total, List<bool> instanced)
    {
        var mesh = WorldFixture.Quad();
        var matrices = WorldFixture.Row(total);
        var colors = WorldFixture.Colors(total);
        var block = new MaterialPropertyBlock();
        for (var start = 0; start < total; start += Graphics.MaxInstances)
        {
            var count = Math.Min(Graphics.MaxInstances, total - start);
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
        var expected = instancedDraws.SelectMany(d => d.Elements()).ToList();
        var actual = fallbackDraws.SelectMany(d => d.Elements()).ToList();
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(expected[i].SameAs(actual[i]), "element " + i + " differs");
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
        Assert.Equal(new Vector4(7, 3.5f, 1, 1), draws[7].Element(0).Values["_Color"]);
        Assert.Equal(new Vector4(9, 9, 9, 1), draws[8].Element(0).Values["_Color"]);
    }

    [Fact]
    public void An_instanced_draw_takes_at_most_1023_instances()
    {
        using var session = new HeadlessSession();
        var material = new Material(WorldFixture.MakeShader()) { EnableInstancing = true };
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            Graphics.DrawMeshInstanced(WorldFixture.Quad(), 0, material, WorldFixture.Row(1024), 1024));
    }

    [Fact]
    public void Queued_instanced_draws_rewrite_their_persistent_buffers_in_place_every_frame()
    {
        using var session = new HeadlessSession();
        WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader()) { EnableInstancing = true };
        var mesh = WorldFixture.Quad();
        var matrices = WorldFixture.Row(10);
        for (var frame = 0; frame < 5; frame++)
        {
            Graphics.DrawMeshInstanced(mesh, 0, material, matrices, 10);
            Graphics.DrawMeshInstanced(mesh, 0, material, matrices, 5);
            session.Frames(1);
        }
        Assert.Equal((2, 10), (session.Backend.InstanceBuffersCreated, session.Backend.InstanceUploads));
    }
}
