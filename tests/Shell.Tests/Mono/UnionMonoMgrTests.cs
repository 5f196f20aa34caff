/*
 * Checks the per-frame tick of UnionMonoMgr, which calls the subscribed update handlers and then
 * drains a queue of invokers. Each test opens a headless session before touching the instance, and
 * the session's frames drive the tick. The small invokers below record their runs or queue more
 * work, which exposes order, limits and failure handling. The last two tests cover calls from
 * worker threads and the lifetime of the instance.
 */
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Engine;

namespace Shell.Tests.Mono;

[Collection("Engine")]
public sealed class UnionMonoMgrTests
{
    /// <summary>
    /// Adds its name to the shared journal before running the follow-up, so whatever the follow-up
    /// queues is recorded after it.
    /// </summary>
    private sealed class Recorder : IInvoker
    {
        private readonly List<string> _journal;
        private readonly string _name;
        private readonly Action? _then;

        public Recorder(List<string> journal, string name, Action? then = null)
        {
            _journal = journal;
            _name = name;
            _then = then;
        }

        public void Invoke()
        {
            _journal.Add(_name);
            _then?.Invoke();
        }
    }

    /// <summary>
    /// Queues itself again on each run, so the queue never empties by itself and only a limit in
    /// the tick can stop it.
    /// </summary>
    private sealed class Requeue : IInvoker
    {
        public int Runs;

        public void Invoke()
        {
            Runs++;
            UnionMonoMgr.Instance.AddInvoke(this);
        }
    }

    [Fact]
    public void HandlersRunInSubscriptionOrderThenInvokersOldestFirst()
    {
        using var session = new HeadlessSession();
        var mgr = UnionMonoMgr.Instance;
        var journal = new List<string>();
        mgr.OnUpdate += () => journal.Add("h1");
        mgr.OnUpdate += () => journal.Add("h2");
        // i1 queues i3 while i2 is already waiting, so i3 goes behind i2 instead of running
        // straight after i1.
        mgr.AddInvoke(new Recorder(journal, "i1", () => mgr.AddInvoke(new Recorder(journal, "i3"))));
        mgr.AddInvoke(new InvokeOne<string>(journal.Add, "i2"));

        session.Frames(1);

        // i3 was queued by an invoker during the tick and still ran in it.
        Assert.Equal(new[] { "h1", "h2", "i1", "i2", "i3" }, journal);
        Assert.Equal(0, mgr.PendingInvokes);
    }

    [Fact]
    public void AHandlerThatUnsubscribesItselfIsNotCalledAgain()
    {
        using var session = new HeadlessSession();
        var mgr = UnionMonoMgr.Instance;
        var calls = 0;
        // Declared before the lambda because the lambda refers to the variable itself in order to
        // unsubscribe.
        OnUpdateDelegate? once = null;
        once = () =>
        {
            calls++;
            mgr.OnUpdate -= once!;
        };
        mgr.OnUpdate += once;
        // The first frame makes the one expected call; the next two would reveal a handler that
        // was still subscribed.
        session.Frames(3);
        Assert.Equal(1, calls);
        Assert.Equal(0, mgr.HandlerCount);
    }

    [Fact]
    public void FailuresAreLoggedAndDoNotSkipTheOthers()
    {
        using var session = new HeadlessSession();
        ConsoleLogger.Init();
        var console = new StringWriter();
        // The console is process-wide. It is pointed at a buffer to read the logged failures and
        // set back in the finally block.
        EngineLog.SetConsole(console);
        try
        {
            var mgr = UnionMonoMgr.Instance;
            var journal = new List<string>();
            // The failing handler comes first and the failing invoker sits between two others, so
            // a tick that stopped at an exception would lose "handler" or "after" from the
            // journal.
            mgr.OnUpdate += () => throw new InvalidOperationException("handler broke");
            mgr.OnUpdate += () => journal.Add("handler");
            mgr.AddInvoke(new Recorder(journal, "before"));
            mgr.AddInvoke(new InvokeOne<int>(_ => throw new InvalidOperationException("invoker broke"), 0));
            mgr.AddInvoke(new Recorder(journal, "after"));

            session.Frames(1);

            Assert.Equal(new[] { "handler", "before", "after" }, journal);
            var text = console.ToString();
            Assert.Contains("handler broke", text);
            Assert.Contains("invoker broke", text);
        }
        finally
        {
            EngineLog.SetConsole(Console.Out);
            ConsoleLogger.UnInit();
        }
    }

    [Fact]
    public void AnInvokerThatKeepsRequeueingCannotHoldTheFrame()
    {
        using var session = new HeadlessSession();
        var requeue = new Requeue();
        UnionMonoMgr.Instance.AddInvoke(requeue);
        session.Frames(1);
        // A tick runs the one invoker that was waiting plus at most MaxExtraInvokesPerTick added
        // during the tick.
        Assert.Equal(1 + UnionMonoMgr.MaxExtraInvokesPerTick, requeue.Runs);
        session.Frames(1);
        // The invoker cut off by the limit stays queued, so the second frame runs the same number
        // again and the total doubles.
        Assert.Equal(2 * (1 + UnionMonoMgr.MaxExtraInvokesPerTick), requeue.Runs);
    }

    [Fact]
    public void WorkerInvokesAllRunOnTheMainThreadInTheirOrder()
    {
        using var session = new HeadlessSession();
        var mgr = UnionMonoMgr.Instance;
        const int workers = 4;
        const int perWorker = 500;
        // One list per worker, because order is promised only within a thread; entries of
        // different workers may interleave freely.
        var seen = new List<int>[workers];
        for (var w = 0; w < workers; w++)
            seen[w] = new List<int>();
        var offMainThread = 0;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                // The value is passed as an argument because the loop shares one i. A lambda that
                // captured it would read whatever i held when the main thread ran it.
                mgr.AddInvoke(new InvokeOne<int>(value =>
                {
                    if (!MainThread.IsMainThread)
                        Interlocked.Increment(ref offMainThread);
                    seen[w].Add(value);
                }, i));
            }
        })).ToList();
        threads.ForEach(t => t.Start());

        // Frames run while the workers are still adding, until 4 * 500 = 2000 values have arrived.
        // The deadline turns a lost invoke into a failed assertion instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (seen.Sum(s => s.Count) < workers * perWorker && DateTime.UtcNow < deadline)
            session.Frames(1);
        foreach (var thread in threads)
            Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "a worker did not finish");
        // One more frame after the workers end, so that a surplus invoke would still run and spoil
        // the lists.
        session.Frames(1);

        Assert.Equal(0, offMainThread);
        // Each list must be exactly 0 to 499, which rules out lost, doubled and reordered values
        // together.
        foreach (var list in seen)
            Assert.Equal(Enumerable.Range(0, perWorker), list);
    }

    [Fact]
    public void TheInstanceLivesOnAKeptSceneObject()
    {
        using var session = new HeadlessSession();
        var mgr = UnionMonoMgr.Instance;
        Assert.Same(mgr, UnionMonoMgr.Instance);
        Assert.Equal("UnionMonoMgr", mgr.SceneObject.Name);
        // A scene change must leave the object alive. Only its explicit destruction makes the next
        // access return a new instance, so a reference held across that point is stale.
        Scenes.ChangeTo("Other");
        Assert.Same(mgr, UnionMonoMgr.Instance);
        SceneObject.DestroyNow(mgr.SceneObject);
        Assert.NotSame(mgr, UnionMonoMgr.Instance);
    }
}
