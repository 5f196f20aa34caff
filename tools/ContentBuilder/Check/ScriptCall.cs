using Platform.Assets;

namespace ContentBuilder;

/// <summary>
/// A call through which scripts name something of the content. <paramref name="Callee"/> is the called
/// name as written ("ZBundleLoader.Instance:LoadAsset"); one starting with "." or ":" matches that method
/// on any receiver. Arguments count from 1, as in the call.
/// </summary>
/// <param name="Kinds">The asset kinds the call can use (none: any).</param>
/// <param name="KindArgument">An argument giving the kind by name, as the script-facing asset loads take it (0: none).</param>
/// <param name="PackageArgument">For a UI component, the argument naming its package.</param>
public sealed record ScriptCall(string Callee, int Argument, ScriptNameKind Kind, AssetKind[]? Kinds = null, int KindArgument = 0, int PackageArgument = 0)
{
    /// <summary>The calls of the script-facing services that take the names of assets, bundles, scenes, UI packages and tables.</summary>
    public static readonly ScriptCall[] Known =
    [
        new("ZBundleLoader.Instance:LoadAsset", 1, ScriptNameKind.Asset, KindArgument: 2),
        new("ZBundleLoader.Instance:UnloadAsset", 1, ScriptNameKind.Asset),
        new("ZBundleLoader.Instance:LoadBundle", 1, ScriptNameKind.Bundle),
        new("ZBundleLoader.Instance:UnloadBundle", 1, ScriptNameKind.Bundle),
        new("ZBundleLoader.Instance:UnloadGroup", 1, ScriptNameKind.Group),
        new("UiLoader.Instance:Load", 1, ScriptNameKind.UiPackage),
        new("UiLoader.Instance:Unload", 1, ScriptNameKind.UiPackage),
        new("LuaUseKit.AddRootView", 1, ScriptNameKind.UiPackage),
        new("LuaUseKit.AddRootView", 2, ScriptNameKind.UiComponent, PackageArgument: 1),
        new("SceneLoader.Instance:LoadScene", 1, ScriptNameKind.Scene),
        new("SceneLoader.Instance:LoadSceneSync", 1, ScriptNameKind.Scene),
        new("FontLoader.RegisterFont", 1, ScriptNameKind.Asset, [AssetKind.Font]),
        new("FontLoader.RegisterTmpFont", 1, ScriptNameKind.Asset, [AssetKind.Font]),
        new("HudTextures.LoadSprite", 1, ScriptNameKind.Asset, [AssetKind.Sprite, AssetKind.Texture]),
        new("AudioMgr.Instance:Play", 2, ScriptNameKind.Asset, [AssetKind.AudioClip]),
        new("ZObjectKit.AllocObject", 1, ScriptNameKind.Asset, [AssetKind.ObjectTemplate]),
        new("ZObjectKit.AllocYObject", 1, ScriptNameKind.Asset, [AssetKind.Mesh]),
        new("ZObjectKit.AllocYObject", 2, ScriptNameKind.Asset, [AssetKind.Material]),
        new(":AddDraw", 5, ScriptNameKind.Asset, [AssetKind.Mesh]),
        new(":AddDraw", 6, ScriptNameKind.Asset, [AssetKind.Material]),
        new("ConfigLoader.Instance:GetConfig", 1, ScriptNameKind.ConfigTable),
        new("ConfigLoader.Instance:GetAllConfigItems", 1, ScriptNameKind.ConfigTable),
        new("ConfigLoader.Instance:GetConfigInfo", 1, ScriptNameKind.ConfigTable),
    ];

    /// <summary>True when <paramref name="callee"/>, the called name as written, is this call's.</summary>
    public bool Matches(string callee)
    {
        if (!callee.EndsWith(Callee, StringComparison.Ordinal))
            return false;
        if (callee.Length == Callee.Length || Callee[0] is '.' or ':')
            return true;
        return callee[callee.Length - Callee.Length - 1] is '.' or ':';
    }
}
