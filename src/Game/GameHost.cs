using Assets.KvAsset.Runtime;
using Assets.Script.Lua;
using Assets.Script.Start;
using Platform.Android;
using Platform.Engine;
using Platform.Input;
using Platform.Ui;

namespace Game;

/// <summary>Prepares the process-wide services from the options and builds the first scene.</summary>
internal static class GameHost
{
    /// <summary>File of the stored preferences, beside the device data folder so a data wipe keeps it.</summary>
    public const string PreferencesFileName = "preferences.json";

    private static IReadOnlyList<ScriptedPress> _presses = [];
    private static InputScript? _input;
    private static bool _overlay;

    public static void Configure(GameOptions options)
    {
        StartViewGallery.Request = options.Gallery;
        _presses = options.Presses;
        _input = options.Input;
        _overlay = options.Overlay;
        UiTransition.DesignedAnimations = options.DesignedAnimations;
        Assets.Script.Network.NetworkRecording.Start(options.RecordNetwork);
        Assets.Script.Patch.PatchSpaceCheck.Enabled = options.DiskSpaceCheck;
        Assets.Script.Utils.ContentHostHealth.Enabled = options.HostHealth;
        Assets.Script.Patch.ResumeDownloads.Enabled = options.ResumeDownloads;
        LuaDevelopment.Configure(options.HotReload, options.LuaReferenceReport, options.LogFile);
        var dataDir = options.DataDir ?? AppFacts.PersistentDataPath;
        AppFacts.Configure(dataDir, options.PackageDir);
        StoredPreferences.Load(Path.Combine(AppFacts.PersistentDataPath, PreferencesFileName));
        AndroidSide.Configure(ZBundlePath.LogFilePath);
    }

    /// <summary>The first scene: the entry scene object with the entry component.</summary>
    public static void CreateFirstScene()
    {
        // After the engine started: its start clears the input.
        InputState.Play(_input);
        if (_overlay)
            DiagnosticsOverlay.Instance.Visible = true;
        if (StartViewGallery.Request != null)
        {
            new SceneObject("StartViewGallery").AddComponent<StartViewGallery>();
            return;
        }
        if (_presses.Count > 0)
        {
            var input = new SceneObject("ScriptedInput");
            input.KeepAcrossScenes();
            input.AddComponent<ScriptedInput>().Add(_presses);
        }
        var entry = new SceneObject("GameStart");
        entry.AddComponent<GameStart>();
    }
}
