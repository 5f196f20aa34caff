using System.Diagnostics;
using Platform.Assets;
using Platform.Input;
using Platform.Rendering;

namespace Platform.Engine;

/// <summary>
/// The engine's frame loop. Each frame, on the main thread: clocks, input, messages from the phone's
/// side, fixed steps, the per-frame pass of every component, the late pass, end-of-frame destroys,
/// stored preferences, then drawing (scene, HUD, UI, overlays) and the optional screenshot.
/// While the window has no focus and <see cref="AppFacts.RunInBackground"/> is false, the game is
/// paused: components get no frames, but the window keeps drawing and handling its events.
/// </summary>
public static class FrameLoop
{
    private static readonly Stopwatch _work = new();
    private static IGraphicsBackend? _backend;
    private static EngineOptions _options = new();
    private static float _fixedAccumulator;
    private static int _appliedFrameRate = int.MinValue;
    private static bool _focused = true;
    private static int _framesRun;

    public static bool IsRunning => _backend != null;

    /// <summary>True while the application is paused for lack of focus.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Seconds the last frame spent working (updates and drawing, not the wait for the frame rate).</summary>
    public static float LastFrameWorkSeconds { get; private set; }

    public static EngineOptions Options => _options;

    /// <summary>Runs a whole session: starts, lets <paramref name="createFirstScene"/> build the first scene, loops, stops.</summary>
    public static void Run(EngineOptions options, IGraphicsBackend backend, Action createFirstScene)
    {
        ArgumentNullException.ThrowIfNull(createFirstScene);
        Start(options, backend);
        try
        {
            createFirstScene();
            while (RunFrame())
            {
            }
        }
        finally
        {
            Stop();
        }
    }

    /// <summary>Opens the backend's window and makes the calling thread the main thread.</summary>
    public static void Start(EngineOptions options, IGraphicsBackend backend)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(backend);
        if (_backend != null)
            throw new InvalidOperationException("the frame loop is already running");
        MainThread.Claim();
        GameTime.Reset();
        InputState.Reset();
        AppFacts.ResetQuit();
        _options = options;
        _fixedAccumulator = 0;
        _appliedFrameRate = int.MinValue;
        _focused = true;
        _framesRun = 0;
        IsPaused = false;
        FrameProfiler.Reset();
        DiagnosticsOverlay.Instance.Restart();
        backend.Open(options.Width, options.Height, options.Title);
        Android.AndroidSide.SetScreenSize(backend.Width, backend.Height);
        _backend = backend;
        Graphics.Use(backend);
        ScreenFacts.Use(backend);
        Graphics.AddDrawer(DiagnosticsOverlay.Instance);
        Graphics.AddDrawer(DiagnosticsBanner.Instance);
    }

    /// <summary>
    /// Runs one frame timed by the backend, or by <see cref="EngineOptions.FixedStepSeconds"/> when the
    /// options fix the step; false when the loop should end.
    /// </summary>
    public static bool RunFrame() => RunFrame(_options.FixedStepSeconds > 0 ? _options.FixedStepSeconds : Backend.LastFrameSeconds);

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds; false when the loop should end.</summary>
    public static bool RunFrame(float unscaledDelta)
    {
        var backend = Backend;
        MainThread.Assert("Running a frame");
        _work.Restart();
        ApplyFrameRate(backend);
        GameTime.BeginFrame(IsPaused ? 0f : unscaledDelta);
        FrameProfiler.BeginFrame();
        _framesRun++;
        InputState.BeginFrame(backend);
        if (InputState.GetKeyDown(Key.F3))
            DiagnosticsOverlay.Instance.Visible = !DiagnosticsOverlay.Instance.Visible;
        UpdateFocus(backend);

        if (!IsPaused)
        {
            DeliverMessages();
            RunFixedSteps();
            SceneWorld.RunFrame();
            Navigation.NavMeshAgent.StepAll(GameTime.DeltaTime);
            SceneWorld.RunLateFrame();
        }
        SceneWorld.EndFrame();
        StoredPreferences.SaveIfDirty();
        UnusedAssets.ReleaseUnreachable();

        var last = (_options.FrameLimit > 0 && _framesRun >= _options.FrameLimit)
            || AppFacts.QuitRequested || backend.CloseRequested;
        if (last && _options.ScreenshotPath != null && !ScreenCapture.IsPending)
            ScreenCapture.Request(_options.ScreenshotPath);

        var drawStarted = FrameProfiler.Begin();
        backend.BeginFrame(Graphics.ClearColor);
        Graphics.DrawFrame();
        ScreenCapture.CompleteFrame(backend);
        Graphics.EndFrame();
        FrameProfiler.End(FramePass.Draw, drawStarted);
        LastFrameWorkSeconds = (float)_work.Elapsed.TotalSeconds;
        var swapStarted = FrameProfiler.Begin();
        backend.EndFrame();
        FrameProfiler.End(FramePass.Swap, swapStarted);
        FrameProfiler.EndFrame();
        return !last;
    }

    /// <summary>Tells components the application quits, destroys every scene object and closes the window.</summary>
    public static void Stop()
    {
        var backend = _backend;
        if (backend == null)
            return;
        try
        {
            SceneWorld.BroadcastQuit();
            SceneWorld.DestroyAll();
            Navigation.NavMesh.Forget();
            StoredPreferences.SaveAtQuit();
        }
        finally
        {
            _backend = null;
            Graphics.Reset();
            Graphics.Use(null);
            ScreenFacts.Use(null);
            ScreenCapture.Reset();
            backend.Dispose();
        }
    }

    private static IGraphicsBackend Backend => _backend ?? throw new InvalidOperationException("the frame loop has not started");

    private static void ApplyFrameRate(IGraphicsBackend backend)
    {
        var target = GameTime.TargetFrameRate;
        if (target == _appliedFrameRate)
            return;
        _appliedFrameRate = target;
        backend.SetTargetFrameRate(target);
    }

    private static void UpdateFocus(IGraphicsBackend backend)
    {
        var focused = backend.IsFocused;
        if (focused == _focused)
            return;
        _focused = focused;
        SceneWorld.BroadcastFocus(focused);
        var pause = !focused && !AppFacts.RunInBackground;
        if (pause != IsPaused)
        {
            IsPaused = pause;
            SceneWorld.BroadcastPause(pause);
        }
    }

    private static void RunFixedSteps()
    {
        var step = GameTime.FixedDeltaTime;
        if (!(step > 0))
            return;
        _fixedAccumulator += GameTime.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            if (++steps > _options.MaximumFixedStepsPerFrame)
            {
                _fixedAccumulator = 0;
                break;
            }
            SceneWorld.RunFixedStep();
        }
    }

    private static void DeliverMessages()
    {
        // Messages the phone's side sent since the last frame, to the scene objects they name.
        while (Android.AndroidSide.TryTakeMessage(out var message))
        {
            var target = SceneObject.Find(message.Target);
            if (target == null)
            {
                EngineLog.Warning("Message to a missing scene object: " + message.Target + "." + message.Method);
                continue;
            }
            target.SendMessage(message.Method, message.Argument);
        }
    }
}
