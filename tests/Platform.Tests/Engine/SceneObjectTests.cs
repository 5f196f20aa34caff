/*
 * Exercises scene objects, their components and transforms through a headless session, mostly by
 * comparing a journal of hook calls with an expected list. Probes write to that journal as hooks
 * fire, and tests clear it after setup so the next assertion sees just the step under test. Some
 * operations act at once, such as SetActive and DestroyNow, while Destroy waits for the end of a
 * frame, so where frames are run matters to the expected lists. The transform tests compare
 * vectors within a small tolerance. Engine state is static, hence the Engine collection and a
 * session opened first in each test.
 */
using System.Numerics;
using Platform.Engine;

namespace Platform.Tests.Engine;

[Collection("Engine")]
public sealed class SceneObjectTests
{
    /// <summary>
    /// Journal and label are set before the add, because on an active host AddComponent runs the
    /// created and enabled hooks before it returns. On an inactive host those hooks wait for
    /// activation.
    /// </summary>
    private static ProbeComponent Probe(SceneObject host, List<string> journal, string label)
    {
        var probe = new ProbeComponent { Journal = journal, Label = label };
        host.AddComponent(probe);
        return probe;
    }

    [Fact]
    public void HooksRunInLifecycleOrder()
    {
        using var session = new HeadlessSession(new EngineOptions());
        var journal = new List<string>();
        var host = new SceneObject("host");
        Probe(host, journal, "a");
        Assert.Equal(new[] { "a:created", "a:enabled" }, journal);

        journal.Clear();
        session.Frames(2);
        // The first-frame hook appears once, ahead of the first frame hook. Fixed steps are
        // filtered out because their number depends on accumulated time rather than on the number
        // of frames.
        Assert.Equal(new[] { "a:first", "a:frame", "a:late", "a:frame", "a:late" }, journal.Where(j => !j.EndsWith(":fixed")));

        journal.Clear();
        // Destroy just queues the object: no hook has run and IsDestroyed is still false until the
        // next frame ends.
        SceneObject.Destroy(host);
        Assert.Empty(journal);
        Assert.False(host.IsDestroyed);
        session.Frames(1);
        // Still ticked in the frame it was queued for destruction, destroyed at the end of it.
        Assert.Equal(new[] { "a:frame", "a:late", "a:disabled", "a:destroyed" }, journal.Where(j => !j.EndsWith(":fixed")));
        Assert.True(host.IsDestroyed);
        Assert.Null(SceneObject.Find("host"));
    }

    [Fact]
    public void InactiveObjectsDeferCreationAndStopTicking()
    {
        using var session = new HeadlessSession();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The parent goes inactive before the probe is added, so the child is inactive through its
        // parent although its own switch was not touched.
        parent.SetActive(false);
        Probe(child, journal, "c");
        Assert.Empty(journal);
        session.Frames(1);
        Assert.Empty(journal);
        // Find passes over inactive objects, so the child can be found again once its parent is
        // switched on.
        Assert.Null(SceneObject.Find("child"));

        parent.SetActive(true);
        Assert.Equal(new[] { "c:created", "c:enabled" }, journal);
        Assert.Same(child, SceneObject.Find("child"));

        journal.Clear();
        // The disabled hook runs inside SetActive, and the frame that follows adds nothing for the
        // inactive child.
        parent.SetActive(false);
        session.Frames(1);
        Assert.Equal(new[] { "c:disabled" }, journal);
    }

    [Fact]
    public void DestroyNowRunsHooksAtOnceAndTakesChildren()
    {
        using var session = new HeadlessSession();
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("k");
        child.Transform.SetParent(parent.Transform);
        Probe(parent, journal, "p");
        Probe(child, journal, "k");
        journal.Clear();

        SceneObject.DestroyNow(parent);
        // The child is disabled and destroyed before its parent, so a parent's destroyed hook runs
        // when its children's hooks are already done.
        Assert.Equal(new[] { "k:disabled", "k:destroyed", "p:disabled", "p:destroyed" }, journal);
        Assert.True(child.IsDestroyed);
        journal.Clear();
        session.Frames(1);
        Assert.Empty(journal);
    }

    [Fact]
    public void SceneChangeKeepsOnlyKeptObjects()
    {
        using var session = new HeadlessSession();
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        // Called on the child, yet the parent must survive too: keeping a nested object keeps the
        // tree above it.
        keptChild.KeepAcrossScenes();
        var dropped = new SceneObject("dropped");

        Scenes.ChangeTo("Battle");

        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        // A new object takes the name of the current scene, while kept objects move to the scene
        // named by KeptSceneName.
        Assert.Equal("Battle", new SceneObject("fresh").SceneName);
        Assert.Equal(Scenes.KeptSceneName, keptChild.SceneName);
    }

    [Fact]
    public void AFailingHookDoesNotStopOtherComponents()
    {
        using var session = new HeadlessSession();
        var journal = new List<string>();
        var host = new SceneObject("host");
        // The throwing probe is added ahead of the good one, so the good one's entry shows that
        // the frame carried on past the exception.
        Probe(host, journal, "bad").OnFrameAction = () => throw new InvalidOperationException("boom");
        Probe(host, journal, "good");
        var logged = new List<string>();
        // Held in a variable so that the same delegate can be unsubscribed below. The event is
        // static, and a listener left behind would go on collecting messages from later tests.
        LogMessageHandler listener = (message, _, type) => { if (type == LogType.Exception) logged.Add(message); };
        EngineLog.MessageLogged += listener;
        try
        {
            session.Frames(1);
        }
        finally
        {
            EngineLog.MessageLogged -= listener;
        }
        Assert.Contains("good:frame", journal);
        Assert.Contains(logged, m => m.Contains("boom"));
    }

    [Fact]
    public void ComponentsCreatedAndDestroyedDuringAFrameAreHandledSafely()
    {
        using var session = new HeadlessSession();
        var journal = new List<string>();
        var host = new SceneObject("host");
        ProbeComponent? victim = null;
        Probe(host, journal, "spawner").OnFrameAction = () =>
        {
            // The captured variable limits the spawning to the first of the three frames.
            if (victim == null)
            {
                victim = Probe(new SceneObject("spawned"), journal, "spawned");
                SceneObject.DestroyNow(victim);
            }
        };
        session.Frames(3);
        // The victim is created and destroyed inside another component's frame hook, so it gets
        // its four lifecycle hooks but no first, frame or late entry.
        Assert.Equal(new[] { "spawned:created", "spawned:enabled", "spawned:disabled", "spawned:destroyed" },
            journal.Where(j => j.StartsWith("spawned")));
    }

    [Fact]
    public void DisablingAComponentStopsItsFrames()
    {
        using var session = new HeadlessSession();
        var journal = new List<string>();
        var probe = Probe(new SceneObject("host"), journal, "a");
        session.Frames(1);
        journal.Clear();
        probe.Enabled = false;
        session.Frames(1);
        // Setting Enabled runs the hook inside the setter. The frame that follows leaves no frame
        // or late entry, and setting it back to true adds the enabled entry without a frame.
        Assert.Equal(new[] { "a:disabled" }, journal);
        probe.Enabled = true;
        Assert.Equal("a:enabled", journal[^1]);
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        using var session = new HeadlessSession();
        var journal = new List<string>();
        Probe(new SceneObject("host"), journal, "a");
        GameTime.FixedDeltaTime = 0.02f;
        // Ten frames of 0.01 s add up to 0.1 s of scaled time, which holds five fixed steps of
        // 0.02 s.
        for (var i = 0; i < 10; i++)
            FrameLoop.RunFrame(0.01f);
        Assert.Equal(5, journal.Count(j => j == "a:fixed"));

        journal.Clear();
        // At scale zero frames still tick, but scaled time stands still and no fixed step falls
        // due. After 20 frames the unscaled clock reads 0.2 s, while the scaled one stays at 0.1
        // s.
        GameTime.TimeScale = 0;
        for (var i = 0; i < 10; i++)
            FrameLoop.RunFrame(0.01f);
        Assert.DoesNotContain("a:fixed", journal);
        Assert.Contains("a:frame", journal);
        Assert.Equal(0.2f, GameTime.UnscaledTime, 3);
        Assert.Equal(0.1f, GameTime.Time, 3);
        Assert.Equal(20, GameTime.FrameCount);
    }

    [Fact]
    public void LosingFocusPausesUntilItReturns()
    {
        using var session = new HeadlessSession();
        var journal = new List<string>();
        Probe(new SceneObject("host"), journal, "a");
        session.Frames(1);
        journal.Clear();
        // Three frames are requested without focus and none reaches the component. The first frame
        // after focus returns both lifts the pause and ticks it.
        session.Backend.IsFocused = false;
        session.Frames(3);
        Assert.True(FrameLoop.IsPaused);
        Assert.DoesNotContain("a:frame", journal);
        session.Backend.IsFocused = true;
        session.Frames(1);
        Assert.False(FrameLoop.IsPaused);
        Assert.Contains("a:frame", journal);
    }

    [Fact]
    public void FrameLimitEndsTheLoop()
    {
        using var session = new HeadlessSession(new EngineOptions { FrameLimit = 3 });
        Assert.True(FrameLoop.RunFrame(0.016f));
        Assert.True(FrameLoop.RunFrame(0.016f));
        // The return value says whether to go on, so the call that reaches the limit already
        // answers false.
        Assert.False(FrameLoop.RunFrame(0.016f));
    }

    [Fact]
    public void MessagesReachTheNamedObjectsLiveComponents()
    {
        using var session = new HeadlessSession();
        var journal = new List<string>();
        var host = new SceneObject("MonoSdk");
        Probe(host, journal, "sdk");
        journal.Clear();
        host.SendMessage("OnSdkEvent", "{}");
        // The receiver gets the method name and the argument as plain strings through its message
        // hook; no method called OnSdkEvent has to exist on it.
        Assert.Equal(new[] { "sdk:message OnSdkEvent({})" }, journal);
    }

    [Fact]
    public void TransformsComposeThroughParents()
    {
        using var session = new HeadlessSession();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), a 90 degree turn
        // about Y makes it (2, 0, 0), and the parent's position brings it to (12, 0, 0).
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.Find("child"));

        // Keeping the world placement folds the parent's scale into the child, so its local scale
        // becomes 2.
        child.Transform.SetParent(null, keepWorldPosition: true);
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        AssertClose(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(0, parent.Transform.ChildCount);
        // A transform cannot be its own parent, as that would make the hierarchy a cycle.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Switching_a_tree_off_and_on_reaches_every_child_and_allocates_nothing_once_warm()
    {
        using var session = new HeadlessSession(new EngineOptions());
        var journal = new List<string>();
        var root = new SceneObject("root");
        foreach (var name in (string[])["first", "second"])
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, false);
            for (var i = 0; i < 3; i++)
                new SceneObject(name + i).Transform.SetParent(child.Transform, false);
            // The probe sits on the last of three grandchildren, so the walk has to go two levels
            // down and past siblings without hooks to reach it.
            Probe(child.Transform.GetChild(2).SceneObject, journal, name);
        }
        journal.Clear();

        root.SetActive(false);
        root.SetActive(true);
        // Siblings are visited in the order they were attached, and the whole tree is switched off
        // before anything is switched on.
        Assert.Equal(["first:disabled", "second:disabled", "first:enabled", "second:enabled"], journal);

        // Without hooks of their own to run, the walks over the children allocate nothing.
        var plain = new SceneObject("plain");
        for (var i = 0; i < 8; i++)
            new SceneObject("leaf" + i).Transform.SetParent(plain.Transform, false);
        // One cycle before measuring absorbs any first-use allocation.
        plain.SetActive(false);
        plain.SetActive(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            plain.SetActive(false);
            plain.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheLastRotationWrittenIsTheOneRead_WhetherGivenAsAnglesOrAsAQuaternion()
    {
        using var session = new HeadlessSession();
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var t = new SceneObject("turned").Transform;

        t.EulerAngles = new Vector3(10, 20, 30);
        // Writing a quaternion must discard the angles set just before. The object has no parent,
        // so its world rotation equals the local one.
        t.LocalRotation = quarterTurn;
        Assert.Equal(Quaternion.Normalize(quarterTurn), t.Rotation);

        t.LocalEulerAngles = new Vector3(10, 400, 30);
        // The world angles replace the local ones written just before, including the 400 degree
        // turn.
        t.EulerAngles = new Vector3(10, 20, 30);
        const float toRadians = MathF.PI / 180f;
        // CreateFromYawPitchRoll takes yaw, pitch and roll, that is Y, X and Z, so the angles (10,
        // 20, 30) are passed as 20, 10, 30.
        Assert.Equal(Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(20 * toRadians, 10 * toRadians, 30 * toRadians)), t.LocalRotation);
        AssertClose(new Vector3(10, 20, 30), t.EulerAngles);
        // Angles read back within one turn: 400 - 360 = 40.
        t.LocalEulerAngles = new Vector3(0, 400, 0);
        AssertClose(new Vector3(0, 40, 0), t.LocalEulerAngles);
        // Forward is the local +Z axis, so a yaw of 40 degrees points it at (sin 40, 0, cos 40).
        AssertClose(new Vector3(MathF.Sin(40 * toRadians), 0, MathF.Cos(40 * toRadians)), t.Forward);

        // Angles given under a turned parent are world angles; re-parenting keeps the world rotation.
        var parent = new SceneObject("parent").Transform;
        parent.LocalRotation = quarterTurn;
        t.SetParent(parent);
        t.EulerAngles = new Vector3(0, 120, 0);
        // The parent already turns 90 degrees about Y, so a world angle of 120 leaves 30 for the
        // local one.
        AssertClose(new Vector3(0, 30, 0), t.LocalEulerAngles);
        t.SetParent(null);
        AssertClose(new Vector3(0, 120, 0), t.EulerAngles);
    }

    /// <summary>
    /// Compares by distance, since rotations and scales pass through floating-point trigonometry
    /// and rarely match exactly.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
