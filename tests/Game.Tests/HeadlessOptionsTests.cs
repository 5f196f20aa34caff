/*
 * Checks how the game's command line options are read, first by calling GameOptions.Parse directly
 * and then by running the executable. Parse returns null and sets an error when it refuses a line,
 * and the tests compare that text because it is what the user gets to see. The last two tests
 * cover the process itself: exit code 2 for a bad input file, and scripted steps logged at their
 * frames.
 */
using Platform.Input;

namespace Game.Tests;

/// <summary>The headless options: a fixed step, a scripted input path, the overlay from the start.</summary>
public sealed class HeadlessOptionsTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so every case has its own
    /// folder and the file names can repeat.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("headless-options-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row pairs a command line with the summary the test builds from the result. The step's
    /// range excludes 0 and includes 0.333; a step of 0 in the options only means that none was
    /// given, as the empty line shows.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "--fixed-step 0.02", "step 0.02" },
        { "--fixed-step 0.333", "step 0.333" },
        { "--fixed-step 0", "error --fixed-step needs a number of seconds above 0 and at most 0.333" },
        { "--fixed-step 0.5", "error --fixed-step needs a number of seconds above 0 and at most 0.333" },
        { "--fixed-step -0.1", "error --fixed-step needs a number of seconds above 0 and at most 0.333" },
        { "--fixed-step fast", "error --fixed-step needs a number of seconds above 0 and at most 0.333" },
        { "--fixed-step", "error --fixed-step needs a value" },
        { "--overlay --frames 5", "overlay 5 frames" },
        { "--frames 5 --overlay", "overlay 5 frames" },
        { "", "step 0" },
        { "--resume-downloads yes", "error --resume-downloads needs on or off" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Options_are_read_or_refused_with_a_reason(string line, string expected)
    {
        // Removing empty entries turns the empty line into no arguments at all, not into one empty
        // argument.
        var options = GameOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        // One string stands for the whole result: an error comes first, then the overlay, then the
        // step. An overlay row therefore checks the frames but not the step. The invariant culture
        // keeps "0.02" from becoming "0,02" on some machines.
        var seen = options == null ? "error " + error
            : options.Overlay ? "overlay " + options.Frames + " frames"
            : "step " + options.FixedStep.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void An_input_file_is_read_at_start_and_a_bad_line_names_the_file_and_line()
    {
        var good = Path.Combine(_folder, "good.txt");
        // Three script lines give four steps: "key P" without "down" is a press and a release, and
        // the "#" line gives none.
        File.WriteAllText(good, "# path\n10 joystick 0 1\n20 key P\n30 release\n");
        var options = GameOptions.Parse(["--input", good], out var error);
        Assert.Null(error);
        Assert.Equal([InputScriptAction.Joystick, InputScriptAction.KeyDown, InputScriptAction.KeyUp, InputScriptAction.Release],
            options!.Input!.Steps.Select(s => s.Action));

        var bad = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(bad, "10 joystick 0 1\n20 key Banana\n");
        Assert.Null(GameOptions.Parse(["--input", bad], out error));
        Assert.Equal("--input: " + bad + ":2: unknown key \"Banana\"", error);
        // Only the start of the message is compared for a missing file; the reason after the path
        // is left open.
        Assert.Null(GameOptions.Parse(["--input", Path.Combine(_folder, "missing.txt")], out error));
        Assert.StartsWith("--input: " + Path.Combine(_folder, "missing.txt") + ": ", error);
    }

    [Fact]
    public void The_executable_refuses_a_bad_input_file_before_its_window_opens()
    {
        var bad = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(bad, "# fine\n\n5 joystick 2 0\n");
        // Run starts the program without the virtual display that RunGame sets up. The comment and
        // the blank line count too, so the bad line is number 3.
        var (exitCode, output) = GameProcess.Run("dotnet", Path.Combine(AppContext.BaseDirectory, "Game.dll"), "--input", bad);
        Assert.Equal(2, exitCode);
        Assert.Contains(bad + ":3: joystick takes two numbers", output);
    }

    [Fact]
    public void A_scripted_path_plays_in_a_headless_run_at_its_frames()
    {
        var path = Path.Combine(_folder, "path.txt");
        File.WriteAllText(path, "10 joystick 0 1\n40 key W down\n60 release\n");
        // An empty package: the boot stops at its first stage, the frames and the input go on.
        var package = Directory.CreateDirectory(Path.Combine(_folder, "package")).FullName;
        // The run ends at the log line of the third step, at frame 60; the 600 frames are only the
        // limit if that line never comes.
        var (exitCode, output) = GameProcess.RunGame("--package", package, "--data-dir", Path.Combine(_folder, "data"),
            "--fixed-step", "0.016667", "--input", path, "--overlay", "--until", "Scripted input:line 3", "--frames", "600");
        Assert.True(exitCode == 0, output);
        Assert.Contains("Scripted input:line 1 Joystick at frame 10", output);
        Assert.Contains("Scripted input:line 2 KeyDown at frame 40", output);
        Assert.Contains("Scripted input:line 3 Release at frame 60", output);
    }
}
