/*
 * Runs scripts against the real LuaManager and judges the outcome from three sides: the log lines,
 * the globals the script left, and the files on disk. Each test writes its own main.lua through
 * WriteMain, starts the manager and then inspects the results. The first test feeds bad names to
 * the file services, the second tries a module and Android calls that must not resolve. The
 * device, the Lua manager and the script loader are shared by the steps of a test and are torn
 * down in Dispose.
 */
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Lua;
using Assets.Script.Mono;
using Platform.Android;
using Platform.Engine;
using Shell.Tests.Patch;

namespace Shell.Tests.Lua;

/// <summary>
/// A script that passes hostile names and paths to the shell's own file services, asks for modules that
/// only the working folder holds, and calls Android-side methods off the allow-list, all through the real
/// Lua state: every call is refused with a log line and nothing outside the game's folders changes.
/// (The scripts' own io, os and ffi are theirs and stay untouched.)
/// </summary>
[Collection("Engine")]
public sealed class HostileScriptInputTests : IDisposable
{
    private readonly TestDevice _device = new();
    private readonly string _scripts = Directory.CreateTempSubdirectory("lua-hostile-").FullName;

    /// <summary>
    /// The Lua state goes first, then the loader that serves it, and only then the folders both of
    /// them work on.
    /// </summary>
    public void Dispose()
    {
        LuaManager.Instance.Dispose();
        LuaLoader.Destroy();
        Directory.Delete(_scripts, recursive: true);
        _device.Dispose();
    }

    [Fact]
    public void Hostile_names_from_a_script_are_refused_and_logged()
    {
        var outside = Path.Combine(_device.Root, "outside.txt");
        TestDevice.Write(outside, "keep me");
        // Combined with the download folder this path leads exactly to the outside file, however
        // deep that folder lies; forward slashes keep it in the form scripts use.
        var relative = Path.GetRelativePath(ZBundlePath.DownloadFolderPath, outside).Replace('\\', '/');
        // Covers climbing out at the start and in the middle, a full path, a backslash and an
        // empty name. The last two stay inside the folder but are refused too, for their "." and
        // empty segments.
        string[] names = ["../outside.txt", relative, outside, "sub/../../outside.txt", "..\\outside.txt", "", "a/./b", "a//b"];
        // Taken before the script runs. The scripts live in a separate temporary folder, so they
        // do not show up in the listing.
        var before = Snapshot(_device.Root);
        // The doubled dollar sign makes {{ }} the C# insertion and leaves single braces to Lua.
        // Each call goes through pcall, so one that raises an error does not stop the rest from
        // being tried.
        WriteMain($$"""
            local names = { {{string.Join(", ", names.Select(Quote))}} }
            local outside = {{Quote(outside)}}
            calls = 0
            failures = {}
            local function try(what, f, ...)
              calls = calls + 1
              local ok, err = pcall(f, ...)
              if not ok then failures[#failures + 1] = what .. ": " .. tostring(err) end
            end
            function GameStart()
              for _, name in ipairs(names) do
                try("DeleteFile", LuaUseKit.DeleteFile, name)
                try("SaveFile", LuaUseKit.SaveFile, name, "evil", nil)
                try("MoveFileToDownloadFolder", LuaUseKit.MoveFileToDownloadFolder, outside, name)
                try("GetFile", LuaUseKit.GetFile, name, "http://127.0.0.1:9", "", function() delivered = true end, true, nil)
                try("ScreenShot", function(n) UnionMonoMgr.Instance:ScreenShot(n, function(path) shot = path end) end, name)
                try("UiLoader.Load", function(n) return UiLoader.Instance:Load(n) end, name)
                try("DoFile", function(n) LuaManager.Instance:DoFile(n) end, name)
              end
              try("DeleteFile2", LuaUseKit.DeleteFile2, outside)
              try("UploadFile", LuaUseKit.UploadFile, "http://127.0.0.1:9/upload", outside, nil, nil)
            end
            """);

        Assert.True(LuaManager.Instance.Start(), _device.Log.Text);
        // Gives callbacks that are delivered on a later frame the chance to run; otherwise
        // "delivered" and "shot" could be unset merely because it was too early.
        _device.Session.Frames(10, 0.05f);

        Assert.Equal("keep me", File.ReadAllText(outside));
        // New entries under "data" are dropped from the second listing, since a running game may
        // write there. A new file elsewhere makes the list longer and a deleted one makes it
        // shorter, so either breaks the equality.
        Assert.Equal(before, Snapshot(_device.Root).Where(entry => before.Contains(entry) || !IsInsideData(entry)));
        // The listing above tolerates new files under "data", so the download folder is checked
        // separately.
        Assert.Empty(Directory.EnumerateFiles(ZBundlePath.DownloadFolderPath));
        using (var globals = LuaManager.Instance.GetLuaState()!.Globals)
        {
            // Shows that the script reached its end: 8 names times 7 services, plus the 2 single
            // calls, is 58.
            Assert.Equal(names.Length * 7 + 2, globals.GetNumber("calls"));
            Assert.False(globals.GetBoolean("delivered"));
            Assert.Null(globals.GetString("shot"));
        }
        // The empty name has no log line checked here; it is covered by the call count and the
        // file checks.
        foreach (var name in names.Where(name => name.Length > 0))
        {
            foreach (var service in new[] { "[DeleteFile]", "[SaveFile]", "[MoveFileToDownloadFolder]", "[GetFile]" })
                Assert.Single(_device.Log.LinesWith(service + " refused the path " + name + ":"));
            Assert.Single(_device.Log.LinesWith("[ScreenShot] refused the file name " + name + ":"));
            Assert.Single(_device.Log.LinesWith("Can't Load Package:" + name + ","));
        }
        // The full path of a file outside the device folder, given to the services that take full paths.
        Assert.Single(_device.Log.LinesWith("[DeleteFile2] refused the path " + Path.GetRelativePath(ZBundlePath.DeviceFilePath, outside)));
        Assert.Single(_device.Log.LinesWith("[UploadFile] refused the path " + Path.GetRelativePath(ZBundlePath.DeviceFilePath, outside)));
    }

    /// <summary>
    /// The separator is part of the prefix so that a sibling such as "database" does not count as
    /// inside "data".
    /// </summary>
    private bool IsInsideData(string entry) => entry.StartsWith("data" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || entry == "data";

    [Fact]
    public void Modules_and_native_calls_outside_the_archives_and_the_allow_list_are_refused()
    {
        // A module by this name exists in the working folder and nowhere the loader maps.
        var module = "hostile_probe_" + Guid.NewGuid().ToString("N");
        // Lua's usual search path includes the working folder, so a stock require would find this
        // file. The random name keeps it from meeting a real module.
        var planted = Path.Combine(Environment.CurrentDirectory, module + ".lua");
        File.WriteAllText(planted, "planted_ran = true return {}");
        try
        {
            // The first three calls name classes that are refused outright. The last names the
            // adapter class, which is accepted, so there the refusal has to come from the method
            // name.
            WriteMain($$"""
                function GameStart()
                  required, requireError = pcall(require, "{{module}}")
                  int = LCallAdapter.CallI("java.lang.Runtime", "exec", "id")
                  text = LCallAdapter.CallS("android.os.Build", "getSerial")
                  LCallAdapter.CallV("android.os.Process", "killProcess", "1")
                  LCallAdapter.CallV("{{AndroidSide.SdkAdapterClass}}", "exec", "id")
                end
                """);

            Assert.True(LuaManager.Instance.Start(), _device.Log.Text);

            using var globals = LuaManager.Instance.GetLuaState()!.Globals;
            Assert.False(globals.GetBoolean("planted_ran"));
            Assert.False(globals.GetBoolean("required"));
            // When pcall fails, its second result is the error message, which names the archives
            // as the place searched.
            Assert.Contains("no script '" + module + ".lua' in the script archives", globals.GetString("requireError"));
            Assert.Single(_device.Log.LinesWith("not found lua file:" + module));
            Assert.Equal(0, globals.GetNumber("int"));
            Assert.Null(globals.GetString("text"));
            foreach (var refused in new[] { "Android class not found: java.lang.Runtime", "Android class not found: android.os.Build",
                "Android class not found: android.os.Process", "Android method not found: " + AndroidSide.SdkAdapterClass + ".exec" })
                Assert.Single(_device.Log.LinesWith(refused));
        }
        finally
        {
            // The working folder is shared with other tests, so the file must go even when an
            // assertion fails.
            File.Delete(planted);
        }
    }

    /// <summary>
    /// Must run before LuaManager.Start, because it both writes the entry script and lets the
    /// loader map the folder.
    /// </summary>
    private void WriteMain(string source)
    {
        TestDevice.Write(Path.Combine(_scripts, "Lua", LuaPathFile.DefaultFolder, "main.lua"), source);
        Assert.True(LuaLoader.Instance.LoadPathFile(_scripts, null));
    }

    /// <summary>
    /// Backslashes are doubled first; in the other order the ones added before quotes would be
    /// doubled as well. For example, ..\outside.txt becomes "..\\outside.txt" in the Lua source.
    /// </summary>
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Lists names, not contents, which is why the outside file's text is asserted separately.
    /// Relative paths in ordinal order let two listings be compared item by item.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(entry => Path.GetRelativePath(folder, entry)).Order(StringComparer.Ordinal).ToArray();
}
