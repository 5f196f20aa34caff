/*
 * Checks the script-facing services by their effects on disk, in the log and on the frame loop of
 * a test device. The first two tests feed file helpers names and full paths that lead out of the
 * permitted folders, and look for an untouched file and a refusal in the log. The others cover the
 * download sweep, quitting from Lua and the logging of SDK events. Loader, Lua manager and
 * dispatcher are shared static state, so Dispose resets them after each test.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Lua;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.Lua;
using Shell.Tests.Patch;

namespace Shell.Tests.Lua;

/// <summary>Script names stay inside their folders, sweeps report when done, quitting keeps the process, SDK secrets stay out of the log.</summary>
[Collection("Engine")]
public sealed class ScriptServiceSafetyTests : IDisposable
{
    private readonly TestDevice _device = new();

    /// <summary>
    /// The shared services are torn down first and the device last, so its folders and log still
    /// exist while they shut down.
    /// </summary>
    public void Dispose()
    {
        SdkEventDispatcher.ResetForTests();
        LuaManager.Instance.Dispose();
        LuaLoader.Destroy();
        _device.Dispose();
    }

    /// <summary>
    /// The names climb out in different ways: "sub/../../outside.txt" goes down one level and up
    /// two, ending one above the download folder, while the others use a plain parent step, a
    /// rooted path and a backslash.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("..\\outside.txt")]
    public async Task Download_folder_names_that_would_leave_it_touch_nothing(string name)
    {
        var outside = Path.Combine(ZBundlePath.DeviceFilePath, "outside.txt");
        TestDevice.Write(outside, "keep me");

        LuaUseKit.DeleteFile(name);
        await LuaUseKit.SaveFileAsync(name, "evil"u8.ToArray(), null).WaitAsync(TimeSpan.FromSeconds(10));
        // The source lies in the device folder, so only the target name gives a reason to refuse.
        // A move that went through would take the file away and fail the read of "keep me" below.
        LuaUseKit.MoveFileToDownloadFolder(outside, name);
        var delivered = false;
        LuaUseKit.GetFile(name, "http://127.0.0.1:9", "", null, _ => delivered = true);

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.False(delivered);
        Assert.Empty(Directory.GetFiles(ZBundlePath.DownloadFolderPath));
        Assert.NotEmpty(_device.Log.LinesWith("refused the path " + name));
    }

    [Fact]
    public void Full_paths_outside_the_device_folder_are_neither_deleted_nor_moved_nor_uploaded()
    {
        var foreign = Path.Combine(_device.Root, "foreign.txt");
        TestDevice.Write(foreign, "not the game's");
        var inside = Path.Combine(ZBundlePath.BundleTempPath, "screen", "shot.jpg");
        TestDevice.Write(inside, "picture");

        LuaUseKit.DeleteFile2(foreign);
        LuaUseKit.MoveFileToDownloadFolder(foreign, "copy.bin");
        Assert.True(File.Exists(foreign));
        Assert.False(File.Exists(Path.Combine(ZBundlePath.DownloadFolderPath, "copy.bin")));

        // The same calls with a path inside the device folder must succeed, which shows that the
        // refusals above do not come from helpers that do nothing.
        LuaUseKit.MoveFileToDownloadFolder(inside, "shot.bin");
        // The move stores the EncryptFile form of the bytes, not the plain picture.
        Assert.Equal(LuaUseKit.EncryptFile("picture"u8.ToArray(), 0), File.ReadAllBytes(Path.Combine(ZBundlePath.DownloadFolderPath, "shot.bin")));
        LuaUseKit.DeleteFile2(inside);
        Assert.False(File.Exists(inside));
        Assert.NotEmpty(_device.Log.LinesWith("[DeleteFile2] refused the path"));
    }

    [Fact]
    public async Task The_sweep_of_unused_downloads_reports_completion_only_after_deleting()
    {
        var folder = ZBundlePath.DownloadFolderPath;
        var old = Path.Combine(folder, "old.bin");
        var fresh = Path.Combine(folder, "fresh.bin");
        File.WriteAllText(old, "old");
        File.WriteAllText(fresh, "fresh");
        // Age is judged by last access: 10 days back is past the limit of 3 given to the sweep,
        // while fresh.bin was only just written.
        File.SetLastAccessTimeUtc(old, DateTime.UtcNow.AddDays(-10));
        // Three outcomes stay apart: null means completion was never reported, false that it came
        // while old.bin still existed, true that the file was gone. Assert.True fails on null as
        // well.
        var oldGoneWhenReported = (bool?)null;
        var watcher = new LineWatcher(line =>
        {
            if (line.Contains(LuaUseKit.DeletionCompleted, StringComparison.Ordinal))
                oldGoneWhenReported = !File.Exists(old);
        });
        // The watcher looks at the disk at the very moment the completion line is logged; a check
        // after the await could not tell which came first.
        EngineLog.SetConsole(watcher);

        await LuaUseKit.DeleteUnuseDownloadFileAsync(3).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(oldGoneWhenReported);
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void Quitting_from_a_script_asks_the_frame_loop_to_end_and_leaves_the_process_running()
    {
        var folder = Directory.CreateTempSubdirectory("lua-exit-").FullName;
        try
        {
            var file = Path.Combine(folder, "Lua", LuaPathFile.DefaultFolder, "main.lua");
            // The global "after" is set only if both ExitGame and os.exit return to the script
            // instead of ending the process or the function.
            TestDevice.Write(file, "function GameStart() LuaUseKit.ExitGame() os.exit() after = true end");
            Assert.True(LuaLoader.Instance.LoadPathFile(folder, null));

            Assert.True(LuaManager.Instance.Start(), _device.Log.Text);

            Assert.True(AppFacts.QuitRequested);
            using var globals = LuaManager.Instance.GetLuaState()!.Globals;
            Assert.True(globals.GetBoolean("after"));
            // Once a quit is requested, RunFrame returns false, which is how the loop learns that
            // it must end.
            Assert.False(FrameLoop.RunFrame(1f / 60f));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Sdk_event_texts_are_logged_without_their_secrets_and_a_failing_listener_keeps_the_host_callback()
    {
        using var state = new LuaState();
        state.DoString("function broken() error('listener broke') end");
        var hostCalls = 0;
        // A Lua function that raises and a host action share one type, so the count of 1 below
        // proves that the Lua error did not stop the host callback.
        SdkEventDispatcher.RegisterFunction(20001, state.GetFunction("broken"));
        SdkEventDispatcher.RegisterAction(20001, (_, _, _) => hostCalls++);

        // BaseData and ExtraData are JSON texts inside JSON strings, and the password sits deeper
        // still, in an object within a list. Masking only the outer object's fields would leave
        // all three values readable.
        SdkEventDispatcher.OnSdkEvent("""{"SdkType":20001,"BaseData":"{\"uid\":\"7\",\"accessToken\":\"tok-SECRET-1\"}","ExtraData":"{\"sign\":\"SECRET-2\",\"list\":[{\"password\":\"SECRET-3\"}]}"}""");

        Assert.Equal(1, hostCalls);
        var line = Assert.Single(_device.Log.LinesWith("SdkMono OnSdkEvent:"));
        Assert.DoesNotContain("SECRET", line);
        Assert.Contains("uid", line);
        Assert.Contains("listener broke", _device.Log.Text);

        // This text cannot be parsed, so its secret has to be kept out of the log without relying
        // on JSON field names.
        SdkEventDispatcher.OnSdkEvent("not json, token=SECRET-4");
        Assert.True(!_device.Log.Text.Contains("SECRET-4"), _device.Log.Text);
    }

    /// <summary>
    /// Hands each line to the callback before writing it. Only text passed to WriteLine(string) is
    /// seen; other overloads and Write bypass the callback.
    /// </summary>
    private sealed class LineWatcher(Action<string> onLine) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            onLine(value ?? string.Empty);
            base.WriteLine(value);
        }
    }
}
