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
        GatherRenderers(found.Tr);
        // Skinned ones first, then plain mesh renderers; a flash per hit, so nothing is allocated here.
        for (var i = 0; i < TempRenderers.Count; i++)
        {
            if (TempRenderers[i] is SkinnedMeshRenderer { Enabled: true } skinned)
                skinned.Material?.SetColor(name, color);
        }
        for (var i = 0; i < TempRenderers.Count; i++)
        {
            if (TempRenderers[i] is MeshRenderer { Enabled: true } mesh)
                mesh.Material?.SetColor(name, color);
        }
        TempRenderers.Clear();
    }

    private static void RimLight<T>(int id, bool enabled, float colorAlpha, float shadowAlpha, float innerColorPowerValue,
        float rimPowerValue, float alphaPowerValue, float allPowerValue) where T : Renderer
    {
        if (GetObject(id) is not { } found)
            return;
        GatherRenderers(found.Tr);
        for (var i = 0; i < TempRenderers.Count; i++)
        {
            if (TempRenderers[i] is not T { Enabled: true } renderer || renderer.Material is not { } material)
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

    // Every renderer of the active scene objects at or below the node, into the reused list.
    private static void GatherRenderers(Transform root)
    {
        TempRenderers.Clear();
        Gather(root);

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
