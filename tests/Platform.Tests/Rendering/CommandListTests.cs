/*
 * Exercises CommandList through a headless backend that logs uploads, replays and draws, so that a
 * test can compare what was recorded with what a frame drew. A test opens a session, adds a
 * camera, records a list, attaches it at a camera event, runs frames and then reads the logs.
 * Instance rows are uploaded while a list is being recorded; replaying it afterwards only draws.
 * Expected colours rest on the fixture, which gives instance i the colour (i, i / 2, 1, 1).
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests
/// change static state such as Shader globals and Graphics.InstancingEnabled.
/// </summary>
[Collection("Engine")]
public sealed class CommandListTests
{
    [Fact]
    public void A_recorded_list_keeps_its_snapshot_and_replays_without_uploading_or_allocating()
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader(), "hud") { EnableInstancing = true };
        material.SetVector("_Tint", new Vector4(0.5f, 0.5f, 0.5f, 1));
        var mesh = WorldFixture.Quad();
        var matrices = WorldFixture.Row(3);
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_Color", WorldFixture.Colors(3));
        var list = new CommandList("HUD");
        list.SetGlobalMatrix("_HUDVPMatrix", Matrix4x4.CreateScale(2));
        list.DrawMeshInstanced(mesh, 0, material, 0, matrices, 3, block);
        camera.AddCommandList(CameraEvent.AfterEverything, list);
        Assert.Equal(1, session.Backend.InstanceUploads);

        // The caller's arrays and block change after recording: the list does not see it.
        matrices[1] = Matrix4x4.CreateTranslation(50, 50, 50);
        block.SetVectorArray("_Color", new Vector4[3]);
        // Two frames run but one draw is expected below, because the backend's draw log holds the
        // last frame only.
        session.Frames(2);

        var draw = Assert.Single(session.Backend.WorldDraws);
        Assert.Equal(("HUD", true, 3, "hud", "WorldCamera"), (draw.Source, draw.Instanced, draw.InstanceCount, draw.Material, draw.Camera));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 0, 0), draw.Element(1).Transform);
        Assert.Equal(new Vector4(2, 1, 1, 1), draw.Element(2).Values["_Color"]);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), draw.Uniforms["_Tint"]);
        Assert.Equal(Matrix4x4.CreateScale(2), Shader.GetGlobalMatrix(Shader.PropertyToID("_HUDVPMatrix")));
        Assert.Equal(new RecordedReplay("HUD", "WorldCamera"), Assert.Single(session.Backend.Replays));
        var global = Assert.Single(session.Backend.DrawGlobals);
        Assert.Equal(("_HUDVPMatrix", PropertyKind.Matrix, Matrix4x4.CreateScale(2)), (global.Name, global.Kind, global.Matrix));
        Assert.Equal(1, session.Backend.InstanceUploads);

        // Recording is switched off so that the backend's own logs add nothing to the byte count;
        // three frames then warm up whatever is allocated on first use.
        session.Backend.Recording = false;
        session.Frames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, session.Backend.InstanceUploads);

        // Recording again reuses the list's buffer and uploads the new rows once.
        session.Backend.Recording = true;
        list.Clear();
        // The matrices and the block still hold the edits made after the first recording, so this
        // one picks up the translation to (50, 50, 50).
        list.DrawMeshInstanced(mesh, 0, material, 0, matrices, 2, block);
        session.Frames(1);
        Assert.Equal((2, 1, 2), (session.Backend.InstanceUploads, session.Backend.InstanceBuffersCreated, Assert.Single(session.Backend.WorldDraws).InstanceCount));
        Assert.Equal(Matrix4x4.CreateTranslation(50, 50, 50), session.Backend.WorldDraws[0].Element(1).Transform);
    }

    /// <summary>
    /// A case name selects a branch of the switch in the test below; a name without a branch, such
    /// as "nothing", leaves the inputs alone. The two numbers describe the first upload, counted in
    /// rows.
    /// </summary>
    public static TheoryData<string, int, int> RecordingAgainCases => new()
    {
        // change before recording again, first row uploaded, rows uploaded (0: no upload)
        { "nothing", 0, 0 },
        { "one colour", 4, 1 },
        { "two colours apart", 1, 8 },
        { "the colours set twice", 0, 10 },
        { "one matrix", 6, 1 },
        { "the material's value under the block", 0, 0 },
        { "two more instances", 10, 2 },
        { "two fewer instances", 0, 0 },
        { "the draws swapped", 0, 3 },
    };

    [Theory]
    [MemberData(nameof(RecordingAgainCases))]
    public void Recording_again_uploads_only_the_changed_rows_and_draws_what_a_fresh_list_draws(string change, int firstRow, int rowCount)
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader(), "hud") { EnableInstancing = true };
        material.SetVector("_Color", new Vector4(9, 9, 9, 9));
        var mesh = WorldFixture.Quad();
        var matrices = WorldFixture.Row(12);
        var colors = WorldFixture.Colors(12);
        var (block, other) = (new MaterialPropertyBlock(), new MaterialPropertyBlock());
        block.SetVectorArray("_Color", colors.AsSpan(0, 10));
        other.SetVectorArray("_Color", WorldFixture.Colors(3));
        var count = 10;
        var swapped = false;
        // Records two draws from the same matrices, one with block and count instances, the other
        // with 3, in the order that swapped picks. The captured variables are read at call time,
        // so changing them before the next call is how a case takes effect.
        void Record(CommandList list)
        {
            list.Clear();
            var (a, b) = swapped ? (other, block) : (block, other);
            list.DrawMeshInstanced(mesh, 0, material, 0, matrices, a == block ? count : 3, a);
            list.DrawMeshInstanced(mesh, 0, material, 0, matrices, b == block ? count : 3, b);
        }
        var list = new CommandList("HUD");
        Record(list);
        camera.AddCommandList(CameraEvent.AfterEverything, list);
        session.Frames(1);
        session.Backend.ClearUploads();

        switch (change)
        {
            case "one colour": colors[4] = new Vector4(0.5f, 0, 0, 1); break;
            // Rows 1 and 8 change, but one run of 8 rows is uploaded: everything from the first
            // change to the last goes together.
            case "two colours apart": colors[1] = colors[8] = Vector4.One; break;
            case "the colours set twice":
                // The original colours are set again after the switch, so the final values equal
                // those first recorded. All 10 rows are still expected to be uploaded, because the
                // array held other values in between.
                block.SetVectorArray("_Color", new Vector4[10]);
                break;
            // Row 6 lies beyond the 3 instances of the other draw, so there is one upload, not
            // two.
            case "one matrix": matrices[6] = Matrix4x4.CreateScale(3); break;
            // The block's _Color wins over the material's, so the rows stay the same.
            case "the material's value under the block": material.SetVector("_Color", Vector4.Zero); break;
            case "two more instances": count = 12; break;
            case "two fewer instances": count = 8; break;
            case "the draws swapped": swapped = true; break;
        }
        block.SetVectorArray("_Color", colors.AsSpan(0, count));
        Record(list);
        // Copied before the fresh list is recorded, whose own uploads would otherwise be mixed in.
        var uploads = session.Backend.Uploads.ToList();
        session.Frames(1);
        var replayed = session.Backend.WorldDraws.ToList();

        // Floats per row: 16 for the transform and 4 for _Color. The case "one colour" therefore
        // starts at float 80 and is 20 long.
        const int stride = 20;
        if (rowCount == 0)
            Assert.Empty(uploads);
        else
            Assert.Equal((firstRow * stride, rowCount * stride), (uploads[0].FirstFloat, uploads[0].FloatCount));
        // Swapped draws rewrite both records whole; otherwise the second draw, unchanged, uploads nothing.
        Assert.Equal(change == "the draws swapped" ? 2 : rowCount == 0 ? 0 : 1, uploads.Count);
        // The fresh list is recorded from the same inputs but has no earlier rows to reuse. Equal
        // elements show that skipping unchanged rows left nothing stale in the first list.
        var fresh = new CommandList("fresh");
        Record(fresh);
        // Without this both lists would draw, and the log would hold four draws instead of two.
        camera.RemoveCommandList(CameraEvent.AfterEverything, list);
        camera.AddCommandList(CameraEvent.AfterEverything, fresh);
        session.Frames(1);
        var expected = session.Backend.WorldDraws.ToList();
        Assert.Equal(expected.Select(d => d.InstanceCount), replayed.Select(d => d.InstanceCount));
        for (var d = 0; d < expected.Count; d++)
        {
            for (var i = 0; i < expected[d].InstanceCount; i++)
                Assert.True(expected[d].Element(i).SameAs(replayed[d].Element(i)), "draw " + d + " element " + i + " differs");
        }
    }

    [Fact]
    public void Lists_replay_in_the_order_attached_and_detached_lists_stop_drawing()
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader());
        var mesh = WorldFixture.Quad();
        var first = new CommandList("first");
        var second = new CommandList("second");
        var target = new RenderTexture(64, 32);
        second.SetRenderTarget(target);
        second.ClearRenderTarget(true, true, Vector4.Zero);
        second.DrawMesh(mesh, Matrix4x4.Identity, material);
        first.DrawMesh(mesh, Matrix4x4.Identity, material);
        camera.AddCommandList(CameraEvent.AfterEverything, second);
        camera.AddCommandList(CameraEvent.AfterEverything, first);
        session.Frames(1);
        Assert.Equal(["second", "first"], session.Backend.Replays.Select(r => r.CommandList));
        Assert.NotEqual("screen", session.Backend.WorldDraws[0].Target);
        // The render target set in the second list does not carry over to the list replayed after
        // it.
        Assert.Equal("screen", session.Backend.WorldDraws[1].Target);

        camera.RemoveCommandList(CameraEvent.AfterEverything, second);
        session.Frames(1);
        Assert.Equal("first", Assert.Single(session.Backend.Replays).CommandList);
        Assert.Single(session.Backend.WorldDraws);
    }

    [Fact]
    public void The_per_element_form_draws_what_the_instanced_form_draws_grows_without_allocating_and_hands_its_changes_back()
    {
        using var session = new HeadlessSession();
        var camera = WorldFixture.AddCamera();
        var material = new Material(WorldFixture.MakeShader(), "hud") { EnableInstancing = true };
        var mesh = WorldFixture.Quad();
        var matrices = WorldFixture.Row(400);
        var colors = WorldFixture.Colors(400);
        var block = new MaterialPropertyBlock();
        // The caller's own block has room for every count, so what is measured is the list's storage.
        block.ReserveVectorArray(Shader.PropertyToID("_Color"), 400);
        var list = new CommandList("HUD");
        void Record(int count)
        {
            block.SetVectorArray("_Color", colors.AsSpan(0, count));
            list.Clear();
            list.DrawMeshInstancedOrPerElement(mesh, 0, material, 0, matrices, count, block);
        }
        Record(10);
        camera.AddCommandList(CameraEvent.AfterEverything, list);
        session.Frames(1);
        var instanced = session.Backend.WorldDraws.ToList();
        try
        {
            // From here the same Record call takes the per-element route. Colour 4 changes as
            // well, so the comparison also shows that new values arrive.
            Graphics.InstancingEnabled = false;
            colors[4] = new Vector4(0.5f, 0, 0, 1);
            Record(10);
            session.Frames(1);
            var perElement = session.Backend.WorldDraws.ToList();
            Assert.Equal(Enumerable.Repeat((false, 1), 10), perElement.Select(d => (d.Instanced, d.InstanceCount)));
            for (var i = 0; i < 10; i++)
            {
                var expected = instanced[0].Element(i);
                Assert.Equal(expected.Transform, perElement[i].Element(0).Transform);
                Assert.Equal(i == 4 ? colors[4] : expected.Values["_Color"], perElement[i].Element(0).Values["_Color"]);
            }

            // The call reaches a new high of elements after warm-up: its one record already has room.
            session.Backend.Recording = false;
            session.Frames(2);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The counts run 11, 24 and so on up to 388: 30 recordings, each longer than the ones
            // before, so storage growing on demand would show up as allocated bytes.
            for (var count = 11; count <= 400; count += 13)
            {
                Record(count);
                session.Frames(1);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            // Put back even when an assertion fails; the instanced recording below also needs both
            // switches on.
            Graphics.InstancingEnabled = true;
            session.Backend.Recording = true;
        }

        // Back to instancing: the rows rewritten while drawing per element reach the GPU buffer again.
        session.Backend.ClearUploads();
        Record(10);
        // All ten rows are expected, although only colour 4 differs from the first instanced
        // recording. The lengths are summed, so the rows may arrive in several uploads.
        Assert.Equal((0, 10 * 20), (session.Backend.Uploads[0].FirstFloat, session.Backend.Uploads.Sum(u => u.FloatCount)));
        session.Frames(1);
        Assert.Equal(colors[4], Assert.Single(session.Backend.WorldDraws).Element(4).Values["_Color"]);
    }
}
