using System.Globalization;
using System.Text;
using System.Text.Json;
using Assets.Script.Logger;
using Assets.Script.Patch;
using Assets.Script.Start;
using Platform.Android;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Data;

/// <summary>
/// Process-wide settings: the current language, values the boot takes from the startup configuration,
/// screen facts and a free key/value store for the scripts. Main thread only.
/// </summary>
[ScriptFacing]
public static class GameSetting
{
    /// <summary>Answers the notch query: {"notch": "1" for a notch screen, "type": text, "inset": device pixels}.</summary>
    public const string NotchClassName = AndroidSide.NotchClass;

    /// <summary>Screen dots per inch at which one design unit of the notch inset is one pixel, for a screen as tall as the design.</summary>
    private const float NotchReferenceDpi = 300f;

    private static string _langShortName = DefaultLangShortName;
    private static string? _token;

    /// <summary>The short name in force until a language is chosen.</summary>
    public const string DefaultLangShortName = "Cn";

    /// <summary>Language id chosen at boot; a row id of the language table.</summary>
    public static int Lang { get; set; }

    /// <summary>Short name of the current language's row: the suffix of per-language config tables and the UI package branch.</summary>
    public static string LangShortName
    {
        get => _langShortName;
        set => _langShortName = value ?? string.Empty;
    }

    /// <summary>The scripts' own store.</summary>
    public static Dictionary<string, string> CustomData { get; } = new(StringComparer.Ordinal);

    /// <summary>Maximum shader level of detail for scene objects.</summary>
    public static int ZObjectShaderLod { get; set; } = 150;

    /// <summary>Message format version of the game-server connection; the boot sets it from "msg_version".</summary>
    public static int MessageVersion { get; set; } = 1;

    /// <summary>Project name sent by the crash reporter.</summary>
    public static string Project { get; set; } = "Pomb.io";

    /// <summary>Game server address chosen by the scripts.</summary>
    public static string? ServerUrl { get; set; }

    /// <summary>Effect replacement set; the boot sets it from "channel_xid".</summary>
    public static int EffectReplaceId { get; set; }

    public static bool IsDebug { get; set; }

    public static bool IsNotchScreen { get; set; }

    /// <summary>Height of the top safe-area inset, in design units.</summary>
    public static int SafeInsetTop { get; set; }

    public static string NotchType { get; set; } = string.Empty;

    public static bool IsUseMultiServer => false;

    /// <summary>Adds or replaces.</summary>
    public static void StoreCustomData(string key, string value) => CustomData[key] = value;

    public static string? GetCustomData(string key) => CustomData.GetValueOrDefault(key);

    public static void ClearCustomData() => CustomData.Clear();

    /// <summary>
    /// The client token: 32 upper-case hexadecimal digits, built on first use from the time, ten random
    /// letters, the device's model, name and identifier and the application identifier, and then the same
    /// for the life of the process.
    /// </summary>
    public static string Token => _token ??= BuildToken(DateTime.Now);

    /// <summary>
    /// Patch version + "(" + configuration name + package data version + ")_" + application version, for
    /// example "1.0.5(T1.0)_2.1.0".
    /// </summary>
    public static string GetShowVersion()
    {
        var startup = StartupConfig.Instance;
        return VersionManager.Instance.PatchVersion + "(" + startup.ConfigName + startup.PackageVersion + ")_" + AppFacts.Version;
    }

    public static bool IsReleaseVersion() => true;

    public static bool Is2019() => false;

    /// <summary>Where the installed application's package lives: the package folder on a desktop.</summary>
    public static string GetApkSrcDir() => AppFacts.PackagePath;

    public static int GetPid() => Environment.ProcessId;

    /// <summary>
    /// Asks the Android side for the notch facts and sets <see cref="IsNotchScreen"/>, <see cref="NotchType"/>
    /// and <see cref="SafeInsetTop"/>; the inset arrives in device pixels and is kept in design units (divided
    /// by dpi / 300 × screen height / <see cref="DesignScreen.Y"/>). A key the answer lacks leaves its setting
    /// as it was: without "inset" the stored value, already in design units, is not divided again, so
    /// repeated queries never shrink it. Main thread only.
    /// </summary>
    /// <exception cref="AndroidCallException">The Android side failed.</exception>
    /// <exception cref="JsonException">The answer is not JSON.</exception>
    /// <exception cref="FormatException">The answer is not an object, or its inset is not a decimal integer.</exception>
    public static void RequestNotchInfo()
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Now RequestNotchInfo");
        string answer;
        using (var notch = new AndroidClass(NotchClassName))
            answer = notch.CallStaticString("requestNotchInfo") ?? string.Empty;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "NotchInfo is:" + answer);

        var insetRead = false;
        using (var document = JsonDocument.Parse(answer))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the notch answer is not a JSON object");
            if (root.TryGetProperty("notch", out var notch))
            {
                IsNotchScreen = AsText(notch) == "1";
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "IsNotchScreen:" + (IsNotchScreen ? "True" : "False"));
            }
            if (root.TryGetProperty("type", out var type))
            {
                NotchType = AsText(type);
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "NotchType:" + NotchType);
            }
            if (root.TryGetProperty("inset", out var inset))
            {
                SafeInsetTop = int.Parse(AsText(inset), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                insetRead = true;
                ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "SafeInsetTop:" + SafeInsetTop.ToString(CultureInfo.InvariantCulture));
            }
        }

        var scale = NotchScale(ScreenFacts.Dpi, ScreenFacts.Height);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "PhoneData Scale:" + scale.ToString(CultureInfo.InvariantCulture));
        // A screen of no known height gives no scale; the inset then stays in device pixels.
        if (insetRead && scale > 0f && float.IsFinite(scale))
            SafeInsetTop = (int)(SafeInsetTop / scale);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "PhoneData SafeInsetTop:" + SafeInsetTop.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Device pixels per design unit of a screen of <paramref name="dpi"/> and <paramref name="screenHeight"/> pixels.</summary>
    public static float NotchScale(float dpi, int screenHeight) => dpi / NotchReferenceDpi * screenHeight / DesignScreen.Y;

    /// <summary>Forgets the token and the notch facts (tests).</summary>
    internal static void ResetForTests()
    {
        _token = null;
        IsNotchScreen = false;
        NotchType = string.Empty;
        SafeInsetTop = 0;
    }

    internal static string BuildToken(DateTime now)
    {
        var text = new StringBuilder(128);
        text.Append(now.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture)).Append('.')
            .Append(now.Millisecond.ToString(CultureInfo.InvariantCulture)).Append('-');
        var random = new Random((int)now.TimeOfDay.TotalSeconds);
        for (var i = 0; i < 10; i++)
            text.Append((char)('A' + random.Next(0, 20)));
        text.Append('-').Append(SystemFacts.DeviceModel)
            .Append('-').Append(SystemFacts.DeviceName)
            .Append('-').Append(SystemFacts.DeviceUniqueIdentifier)
            .Append('-').Append(AppFacts.Identifier);
        return Md5Util.GetMd5(text.ToString());
    }

    // A JSON value as text: strings unquoted, numbers and literals as written.
    private static string AsText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
}
