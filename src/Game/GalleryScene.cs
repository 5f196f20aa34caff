using System.Numerics;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Game;

/// <summary>The pieces the 3D galleries build their scenes from: drawn objects and text labels on the UI.</summary>
internal static class GalleryScene
{
    /// <summary>A scene object drawing <paramref name="mesh"/> with <paramref name="material"/>, placed in the world (under <paramref name="parent"/> when given).</summary>
    public static SceneObject MeshObject(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(parent, false);
        holder.Transform.Position = position;
        holder.Transform.LocalScale = scale;
        holder.AddComponent<MeshFilter>().SharedMesh = mesh;
        holder.AddComponent<MeshRenderer>().SharedMaterial = material;
        return holder;
    }

    /// <summary>A text at (x, y) of the UI root in the font registered as <paramref name="fontAlias"/>.</summary>
    public static UiText Label(string text, float x, float y, float size, string fontAlias, Color32 color)
    {
        var label = new UiText { Text = text, FontName = fontAlias, FontSize = size, Color = color };
        label.SetPosition(x, y);
        UiRoot.Instance.AddChild(label);
        return label;
    }
}
