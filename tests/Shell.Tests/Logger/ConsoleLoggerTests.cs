/*
 * Pins down how ConsoleLogger filters, stamps, joins and prints lines, and how it hands exceptions
 * to CrashSdkStub. Each test opens a LogCapture, which redirects the engine console, fixes culture
 * and clock, initialises the logger at level 0 and undoes this on disposal; the assertions then
 * pick lines out of the captured text by a marker. Console, clock and logger are shared by the
 * whole process, so the class runs in the Engine collection.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Assets.Script.Logger;
using Assets.Script.Lua;
using Assets.Script.Sdk;
using Platform.Engine;

namespace Shell.Tests.Logger;

[Collection("Engine")]
public sealed class ConsoleLoggerTests
{
    /// <summary>
    /// Bounds each join, so that a lock left held fails the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A level passes when it is not below LogLevel: at LogLevel 2, levels 0 and 1 vanish, 2 prints
    /// on W, and 3 and 4 share E.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "I ")]
    [InlineData(0, 1, "I ")]
    [InlineData(0, 2, "W ")]
    [InlineData(0, 3, "E ")]
    [InlineData(0, 4, "E ")]
    [InlineData(0, 7, null)] // passes the filter but has no channel
    [InlineData(2, 0, null)]
    [InlineData(2, 1, null)]
    [InlineData(2, 2, "W ")]
    [InlineData(2, 3, "E ")]
    [InlineData(2, 4, "E ")]
    [InlineData(2, 7, null)]
    public void LevelIsFilteredAndPrintedOnItsChannel(int logLevel, int level, string? channel)
    {
        using var capture = new LogCapture();
        // Must come after the capture is created, because its constructor sets the level to 0.
        ConsoleLogger.LogLevel = logLevel;

        ConsoleLogger.Log(level, "Game Start");

        string[] expected = channel == null ? [] : [channel + "[14:05:09.45] Game Start"];
        Assert.Equal(expected, capture.LinesWith("Game Start"));
    }

    /// <summary>
    /// The milliseconds are a plain number and not a decimal fraction: 7 ms prints as .7, the same
    /// text that seven tenths of a second would give.
    /// </summary>
    [Theory]
    [InlineData("HH:mm:ss", 45, "I [14:05:09.45] stamp")]
    [InlineData("HH:mm:ss", 7, "I [14:05:09.7] stamp")]
    [InlineData("HH:mm:ss", 0, "I [14:05:09.0] stamp")]
    [InlineData("HH:mm:ss", 999, "I [14:05:09.999] stamp")]
    [InlineData("h:mm:ss tt", 45, "I [2:05:09 PM.45] stamp")] // the culture's pattern, milliseconds after it
    public void StampIsCultureTimeOfDayAndUnpaddedMilliseconds(string longTimePattern, int millisecond, string expected)
    {
        // InvariantCulture is read-only, so the pattern can be changed only on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.LongTimePattern = longTimePattern;
        using var capture = new LogCapture(culture);
        capture.Time = new DateTime(2024, 3, 5, 14, 5, 9, millisecond);

        ConsoleLogger.Log(1, "stamp");

        Assert.Equal([expected], capture.LinesWith("stamp"));
    }

    [Fact]
    public void ValuesAreJoinedWithoutSeparatorAndNullIsWrittenOut()
    {
        using var capture = new LogCapture();

        ConsoleLogger.Log(1, "a", null, 5);
        ConsoleLogger.Log(2, "b:", 5, ':', 1.5);
        // The array is taken as the list of values and not as one value, so its null is written
        // out too.
        ConsoleLogger.Log(1, new object?[] { "c", null });

        Assert.Equal(["I [14:05:09.45] anull5"], capture.LinesWith("anull5"));
        Assert.Equal(["W [14:05:09.45] b:5:1.5"], capture.LinesWith("b:5"));
        Assert.Equal(["I [14:05:09.45] cnull"], capture.LinesWith("cnull"));
    }

    [Fact]
    public void FailingValueReachesCallerAndLeavesNextLineWhole()
    {
        using var capture = new LogCapture();

        // The exception is thrown while the line is being put together. Text gathered up to then
        // must be discarded, or it would lead the next line.
        Assert.Throws<InvalidOperationException>(() => ConsoleLogger.Log(1, "broken", new ThrowingText()));
        Assert.Throws<InvalidOperationException>(() => ConsoleLogger.Log(1, "broken", null, new ThrowingText()));
        // Another thread can take the buffer afterwards: the lock was released.
        var worker = new Thread(() => ConsoleLogger.Log(1, "after"));
        // A monitor lets its owner in again, so logging from this same thread would succeed even
        // with the lock still held.
        worker.Start();
        Assert.True(worker.Join(JoinTimeout));

        Assert.Equal(["I [14:05:09.45] after"], capture.LinesWith("after"));
        Assert.Empty(capture.LinesWith("broken"));
    }

    [Fact]
    public void AtMostFourExceptionsAreReportedPerFrame()
    {
        MainThread.Claim();
        using var capture = new LogCapture();
        var reports = new List<string>();
        CrashSdkStub.ExceptionReportObserved = (from, name, message, stack) => reports.Add($"{from}|{name}|{message}|{stack}");
        GameTime.BeginFrame(0.016f);

        for (var i = 0; i < 5; i++)
            ConsoleLogger.LogException("error" + i, "reason", "stack");

        // error4 is the fifth exception of the frame: it is not reported, and one E line is
        // printed in its place.
        Assert.Equal(["lua|error0|reason|stack", "lua|error1|reason|stack", "lua|error2|reason|stack", "lua|error3|reason|stack"], reports);
        Assert.Equal(["E Too many Exception,ignore send"], capture.LinesWith("Too many Exception"));

        // A new frame starts the count afresh, so the next exception goes through and makes five
        // reports in all.
        GameTime.BeginFrame(0.016f);
        ConsoleLogger.LogException("next", "reason", "stack");

        Assert.Equal("lua|next|reason|stack", reports[^1]);
        Assert.Equal(5, reports.Count);
    }

    [Fact]
    public void EngineExceptionsAreReportedAsExUntilUnInit()
    {
        MainThread.Claim();
        using var capture = new LogCapture();
        ConsoleLogger.Init(); // a second Init must not subscribe twice
        var reports = new List<string>();
        CrashSdkStub.ExceptionReportObserved = (from, name, message, stack) => reports.Add($"{from}|{name}|{message}|{stack}");
        GameTime.BeginFrame(0.016f);

        // Of these four entries only the one of type Exception is reported, under the fixed name
        // ex. Errors, warnings and the logger's own level 3 line stay on the console.
        EngineLog.Write("boom", "at Main", LogType.Exception);
        EngineLog.Error("plain error");
        EngineLog.Warning("plain warning");
        ConsoleLogger.Log(3, "logged error");

        Assert.Equal(["lua|ex|boom|at Main"], reports);

        // Ends the reporting but not the printing. LogCapture calls UnInit again on disposal, so a
        // repeated call has to be tolerated.
        ConsoleLogger.UnInit();
        EngineLog.Write("after UnInit", string.Empty, LogType.Exception);
        ConsoleLogger.Log(1, "still printed");

        Assert.Single(reports);
        Assert.Equal(["I [14:05:09.45] still printed"], capture.LinesWith("still printed"));
    }

    [Theory]
    [InlineData(null, "I [14:05:09.45] script line\n")]
    [InlineData("stack traceback:\n\t[C]: in ?", "I [14:05:09.45] script line\nstack traceback:\n\t[C]: in ?[14:05:09.45] \n")]
    public void ScriptLineCarriesStackBetweenStamps(string? stack, string expected)
    {
        MainThread.Claim();
        using var capture = new LogCapture();
        LuaManager.Instance.StackForTests = stack;

        ConsoleLogger.LogL(1, "script line");

        // The entry spans several lines, which LinesWith would split apart, so the whole console
        // text is searched.
        Assert.Contains(expected.Replace("\n", Environment.NewLine, StringComparison.Ordinal), capture.Text, StringComparison.Ordinal);
        if (stack == null)
            Assert.DoesNotContain("stack traceback", capture.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void LinesFromManyThreadsStayWhole()
    {
        const int threadCount = 8;
        const int linesPerThread = 1000;
        using var capture = new LogCapture();
        var failures = new ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, threadCount).Select(t => new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so it is collected here and
            // asserted after the joins.
            try
            {
                for (var i = 0; i < linesPerThread; i++)
                {
                    // Even rounds pass one finished string and odd rounds four values for the
                    // logger to join, so both ways compete for the buffer. Either gives the same
                    // shape, such as cl-thread3/17.
                    if (i % 2 == 0)
                        ConsoleLogger.Log(1, "cl-thread" + t + "/" + i);
                    else
                        ConsoleLogger.Log(1, "cl-thread", t, "/", i);
                }
            }
            catch (Exception e)
            {
                failures.Enqueue(e);
            }
        })).ToList();

        threads.ForEach(thread => thread.Start());
        Assert.All(threads, thread => Assert.True(thread.Join(JoinTimeout)));

        Assert.Empty(failures);
        var wellFormed = new Regex(@"^I \[[^\]]+\.45\] cl-thread(\d+)/(\d+)$");
        var lines = capture.LinesWith("cl-thread");
        Assert.All(lines, line => Assert.Matches(wellFormed, line));
        // 8 threads with 1000 lines each make 8000. Checking the distinct count as well keeps a
        // repeated line from hiding a lost one.
        Assert.Equal(threadCount * linesPerThread, lines.Distinct().Count());
        Assert.Equal(threadCount * linesPerThread, lines.Length);
    }

    [Fact]
    public void SuppressedLinesAllocateNothing()
    {
        using var capture = new LogCapture();
        ConsoleLogger.LogLevel = 2;
        var value = 5;
        void LogSuppressed()
        {
            ConsoleLogger.Log(1, "text");
            // An int passed as object would be boxed, which allocates, so this call shows that the
            // filter comes before any boxing.
            ConsoleLogger.Log(1, "value:", value);
            ConsoleLogger.Log(1, "a", null, "b");
            ConsoleLogger.LogL(1, "text");
        }
        // One uncounted round first, because compiling and static initialisation on first use may
        // allocate.
        LogSuppressed();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            LogSuppressed();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ThrowingText
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }
}
