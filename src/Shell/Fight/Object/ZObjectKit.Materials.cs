using System.Numerics;
using Platform.Engine;
using Platform.Models;
using Platform.Rendering;

namespace Assets.Script.Fight.Object;

// Material settings on the renderers of one object (their own material instances).
public static partial class ZObjectKit
{
    private static readonly List<Renderer> TempRenderers = new();

    /// <summary>Rim light on the own materials of every active skinned mesh renderer of the object.</summary>
    public static void SetObjectRimLight(int id, bool enabled, float colorAlpha, float shadowAlpha, float innerColorPowerValue,
        float rimPowerValue, float alphaPowerValue, float allPowerValue) =>
        RimLight<SkinnedMeshRenderer>(id, enabled, colorAlpha, shadowAlpha, innerColorPowerValue, rimPowerValue, alphaPowerValue, allPowerValue);

    /// <summary>The same rim light for mesh renderers (models animated by mesh animation).</summary>
    public static void SetObjectMeshRenderer(int id, bool enabled, float colorAlpha, float shadowAlpha, float innerColorPowerValue,
        float rimPowerValue, float alphaPowerValue, float allPowerValue) =>
        RimLight<MeshRenderer>(id, enabled, colorAlpha, shadowAlpha, innerColorPowerValue, rimPowerValue, alphaPowerValue, allPowerValue);

    /// <summary>Colour property <paramref name="name"/> on every active skinned mesh renderer, then every active mesh renderer.</summary>
    public static void SetObjectMRColor(int id, string name, float r, float g, float b, float a)
    {
        if (GetObject(id) is not { } found || string.IsNullOrEmpty(name))
            return;
        var color = new Vector4(r, g, b, a);
        var renderers = ActiveRenderers(found.Tr);
        foreach (var renderer in renderers)
        {
            if (renderer is SkinnedMeshRenderer { Enabled: true })
                renderer.Material?.SetColor(name, color);
        }
        foreach (var renderer in renderers)
        {
            if (renderer is MeshRenderer { Enabled: true })
                renderer.Material?.SetColor(name, color);
        }
        TempRenderers.Clear();
    }

    private static void RimLight<T>(int id, bool enabled, float colorAlpha, float shadowAlpha, float innerColorPowerValue,
        float rimPowerValue, float alphaPowerValue, float allPowerValue) where T : Renderer
    {
        if (GetObject(id) is not { } found)
            return;
        foreach (var renderer in ActiveRenderers(found.Tr))
        {
            if (renderer is not T { Enabled: true } || renderer.Material is not { } material)
                continue;
            material.SetColor("_NewColor", new Vector4(1, 1, 1, colorAlpha));
            if (enabled)
            {
                material.SetColor("_RimColor", Vector4.One);
                material.SetColor("_InnerColor", new Vector4(0, 0, 0, 1));
                material.SetFloat("_InnerColorPower", innerColorPowerValue);
                material.SetFloat("_RimPower", rimPowerValue);
                material.SetFloat("_AlphaPower", alphaPowerValue);
                material.SetFloat("_AllPower", allPowerValue);
                material.EnableKeyword("_RIM");
                material.DisableKeyword(ZShaderPropertyDefine.OutlineKeyword);
                material.RenderQueue = 3000;
            }
            else
            {
                material.DisableKeyword("_RIM");
                material.EnableKeyword(ZShaderPropertyDefine.OutlineKeyword);
                material.RenderQueue = 2050;
            }
            material.SetColor("_ShadowColor", new Vector4(0, 0, 0, shadowAlpha));
        }
        TempRenderers.Clear();
    }

    // Every renderer on the active objects at or below the node, gathered into the reused list (the
    // callers pick the enabled ones of their kind): a hit flash or a fade every frame allocates nothing.
    private static List<Renderer> ActiveRenderers(Transform root)
    {
        TempRenderers.Clear();
        Gather(root);
        return TempRenderers;

        static void Gather(Transform node)
        {
            if (!node.SceneObject.ActiveSelf)
                return;
            node.SceneObject.GetComponents(TempRenderers);
            for (var i = 0; i < node.ChildCount; i++)
                Gather(node.GetChild(i));
        }
    }
}
