using Assets.KvAsset.Runtime;
using Platform.Android;
using Platform.Engine;

namespace Game;

/// <summary>Prepares the process-wide services from the options and builds the first scene.</summary>
internal static class GameHost
{
    /// <summary>File of the stored preferences, beside the device data folder so a data wipe keeps it.</summary>
    public const string PreferencesFileName = "preferences.json";

    public static void Configure(GameOptions options)
    {
        StartViewGallery.Request = options.Gallery;
        var dataDir = options.DataDir ?? AppFacts.PersistentDataPath;
        AppFacts.Configure(dataDir, options.PackageDir);
        StoredPreferences.Load(Path.Combine(AppFacts.PersistentDataPath, PreferencesFileName));
        AndroidSide.Configure(ZBundlePath.LogFilePath);
    }

    /// <summary>The first scene: the entry scene object with the entry component.</summary>
    public static void CreateFirstScene()
    {
        if (StartViewGallery.Request != null)
        {
            new SceneObject("StartViewGallery").AddComponent<StartViewGallery>();
            return;
        }
        var entry = new SceneObject("GameStart");
        entry.AddComponent<ShellEntry>();
    }
}
