/*
 * Parses the arguments, configures the host and runs the frame loop on a Raylib backend. The exit
 * code is 0 for a finished run or help, 2 for rejected arguments and 1 for an exception. Log
 * copying starts before configuration, so the copy covers setup as well as the loop.
 */
using Platform.Engine;
using Platform.Rendering;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        try
        {
            if (options.LogFile != null)
                EngineLog.CopyTo(options.LogFile);
            GameHost.Configure(options);
            // Subscribed after Configure, so a matching message logged during configuration does
            // not quit; the match is case-sensitive.
            if (options.Until is { } until)
                EngineLog.MessageLogged += (message, _, _) =>
                {
                    if (message.Contains(until, StringComparison.Ordinal))
                        AppFacts.Quit();
                };
            var engineOptions = new EngineOptions
            {
                Width = options.Width,
                Height = options.Height,
                FrameLimit = options.Frames,
                ScreenshotPath = options.Screenshot,
                FixedStepSeconds = options.FixedStep,
            };
            // Disposed on leaving the try block, before the catch logs, while the log copy is
            // still open.
            using var backend = new RaylibBackend();
            FrameLoop.Run(engineOptions, backend, GameHost.CreateFirstScene);
            return 0;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Console.Error.WriteLine("The game stopped: " + e.Message);
            return 1;
        }
        finally
        {
            Assets.Script.Network.NetworkRecording.Stop();
            EngineLog.CloseCopy();
        }
    }
}
