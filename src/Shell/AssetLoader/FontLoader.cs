using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Assets;
using Platform.Lua;
using Platform.Ui;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Registers fonts out of bundles in the UI system's font registry under the aliases text fields name.
/// Font assets stay loaded with their bundle (never swept). Main thread only.
/// </summary>
public static class FontLoader
{
    /// <summary>Empties the font registry, asks the engine to unload unused assets and collects garbage.</summary>
    [ScriptFacing]
    public static void Clear()
    {
        UiFonts.Clear();
        UnusedAssets.Unload();
        GC.Collect();
    }

    /// <summary>
    /// Registers the font asset <paramref name="name"/> under <paramref name="alias"/>. An empty name does
    /// nothing; a missing font asset is skipped.
    /// </summary>
    [ScriptFacing]
    public static void RegisterFont(string? name, string? alias)
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelDebug, "RegisterFont,", alias, ":", name);
        if (string.IsNullOrEmpty(name))
            return;
        var font = Load(name, name, alias);
        if (font != null)
            UiFonts.Register(font, alias!);
    }

    /// <summary>
    /// Registers the font asset <paramref name="name"/> as a font named <paramref name="alias"/>, under that
    /// name. The UI system rasterises every font from its outlines at the size asked for, so the
    /// distance-field kind of other renderers is the same font kind here.
    /// </summary>
    [ScriptFacing]
    public static void RegisterTmpFont(string? name, string? alias)
    {
        if (string.IsNullOrEmpty(name))
            return;
        var font = Load(name, alias ?? string.Empty, alias);
        if (font != null)
            UiFonts.Register(font, font.Name);
    }

    /// <summary>The UI font made from the font asset; null when the asset is missing, or (logged) unusable or without an alias.</summary>
    private static UiFont? Load(string assetName, string fontName, string? alias)
    {
        if (ZBundleLoader.Instance.LoadAsset(assetName, AssetKind.Font, false) is not FontAsset asset || AssetBytes.Of(asset) is not { } bytes)
            return null;
        if (string.IsNullOrEmpty(alias))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "RegisterFont,", assetName, " has no alias");
            return null;
        }
        if (UiFont.TryLoad(fontName, bytes, out var font, out var reason))
            return font;
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "RegisterFont,", assetName, " unusable:", reason);
        return null;
    }
}
