using System.Globalization;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Start;
using Platform.Engine;
using Platform.Lua;
using Platform.Rendering;

namespace Assets.Script.Lua;

/// <summary>Stored preferences, screenshots, asset loads, texts and the quit request for scripts.</summary>
public static partial class LuaUseKit
{
    /// <summary>Stores a text and saves the stored preferences at once.</summary>
    public static void SetString(string key, string? value)
    {
        StoredPreferences.SetString(key, value);
        StoredPreferences.Save();
    }

    /// <summary>Stores a number and saves the stored preferences at once.</summary>
    public static void SetInt(string key, int value)
    {
        StoredPreferences.SetInt(key, value);
        StoredPreferences.Save();
    }

    public static string GetString(string key, string defaultValue) => StoredPreferences.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue) => StoredPreferences.GetInt(key, defaultValue);

    /// <summary>A JPEG of the screen at the end of this frame (see <see cref="UnionMonoMgr.ScreenShot"/>); <paramref name="func"/> gets its path.</summary>
    public static void ScreenShot(string name, LuaFunction? func) =>
        UnionMonoMgr.Instance.ScreenShot(name, path =>
        {
            if (func is not { IsAlive: true })
                return;
            try
            {
                func.Call(path);
            }
            catch (Exception e)
            {
                ConsoleLogger.LogException(e);
            }
        });

    /// <summary>Logs the value at level 0 and sets the global maximum shader level of detail.</summary>
    public static void SetShaderLod(int lod)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "SetShaderLod:" + lod.ToString(CultureInfo.InvariantCulture));
        ShaderSettings.GlobalMaximumLod = lod;
    }

    /// <summary>An asynchronous asset load through the bundle loader with a Lua callback (an empty type name filters nothing).</summary>
    public static void LoadAsset(string assetName, string? type, LuaFunction? loadedFunc, bool autoUnload) =>
        ZBundleLoader.Instance.LoadAsset(assetName, type, loadedFunc, autoUnload);

    /// <summary>
    /// Quits the game through the normal quit path: the frame loop ends after this frame, components hear
    /// the quit, the Lua host and the services are disposed and the log is flushed. The process is never
    /// ended under the running script.
    /// </summary>
    public static void ExitGame()
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "ExitGame");
        AppFacts.Quit();
    }

    /// <summary>The display width of a text: ASCII counts half, other characters one, characters outside the basic plane two.</summary>
    public static int StringSize(string? data)
    {
        if (string.IsNullOrEmpty(data))
            return 0;
        var units = 0;
        for (var i = 0; i < data.Length; i++)
        {
            var c = data[i];
            if (char.IsHighSurrogate(c))
            {
                units += 2;
                i++;
                continue;
            }
            units += c >= 128 ? 2 : 1;
        }
        return units / 2;
    }

    /// <summary>A number as the UI shows it: whole numbers without a fraction, others with the shortest exact digits.</summary>
    public static string Double2String(double number) => number.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The address of a video bundle: the first content server + "/bundle/" + the manifest's file + "_" + its
    /// MD5 + ".mp4"; null when there is no content server or no manifest entry of that name.
    /// </summary>
    public static string? GetVideoUrl(string videoName)
    {
        var cdn = StartupConfig.Instance.ConfigItemAsStringArray("cdn");
        var entry = ZBuildManifest.Instance.GetBundleManifest(videoName);
        if (cdn == null || cdn.Length == 0 || entry == null)
            return null;
        return cdn[0] + "/bundle/" + entry.File + "_" + entry.Md5 + ".mp4";
    }

    public static void FPSFightEnd()
    {
    }

    public static void BeginSample(string name)
    {
    }

    public static void EndSample()
    {
    }

    public static void ExitEditorPlayMode()
    {
    }
}
