using System.Numerics;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// A UI-package component shown on a scene object. <see cref="CreateUi"/> makes component
/// <see cref="ComponentName"/> of package <see cref="PackageName"/>; in world space every image and text
/// of it (nested components included) gets a child scene object drawing it with the engine's world-space
/// image or text, laid out in the object's x-y plane around the object, <see cref="PixelSize"/> world
/// units per UI pixel, UI y pointing down as y falls. After every frame the children take the elements'
/// current text, colour, visibility and place, so scripts change the UI as they would on screen.
/// </summary>
public sealed class UiPanel : Component
{
    private readonly List<ShownElement> _shown = new();

    public string? PackageName { get; set; }

    public string? ComponentName { get; set; }

    /// <summary>Drawn in the scene, through the object's transform, rather than on the screen.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>World units per UI pixel.</summary>
    public float PixelSize { get; set; } = 0.01f;

    /// <summary>The UI made by the last <see cref="CreateUi"/>, or null.</summary>
    public UiComponent? Ui { get; private set; }

    /// <summary>Child objects drawing the elements (world space only).</summary>
    public int ShownCount => _shown.Count;

    /// <summary>True when the UI made last shows component <paramref name="componentName"/> of package <paramref name="packageName"/>.</summary>
    public bool Shows(string? packageName, string? componentName) =>
        Ui is { IsDisposed: false } && PackageName == packageName && ComponentName == componentName;

    /// <summary>Makes the UI of the names set now, replacing one made before; null (nothing shown) when the package has no such component.</summary>
    public UiComponent? CreateUi()
    {
        DisposeUi();
        if (PackageName == null || ComponentName == null)
            return null;
        Ui = UiPackages.CreateObject(PackageName, ComponentName) as UiComponent;
        if (Ui != null && WorldSpace)
            Build(Ui);
        Refresh();
        return Ui;
    }

    protected override void OnLateFrame() => Refresh();

    protected override void OnDestroyed() => DisposeUi();

    private void Build(UiComponent component)
    {
        foreach (var child in component.Children)
        {
            switch (child)
            {
                case UiComponent nested:
                    Build(nested);
                    break;
                case UiImage image:
                    Show(image).AddComponent(new WorldSpaceImage { Billboard = false });
                    break;
                case UiText text:
                    Show(text).AddComponent(new WorldSpaceText { Billboard = false });
                    break;
            }
        }
    }

    private SceneObject Show(UiElement element)
    {
        var shown = new SceneObject(element.Name.Length > 0 ? element.Name : element.GetType().Name);
        shown.Layer = SceneObject.Layer;
        shown.Transform.SetParent(Transform, keepWorldPosition: false);
        _shown.Add(new ShownElement(element, shown));
        return shown;
    }

    // The elements' current state into the child objects: place (centre relative to the UI's centre),
    // size, visibility, colour and text.
    private void Refresh()
    {
        if (Ui == null || Ui.IsDisposed)
            return;
        var centre = new Vector2(Ui.Width, Ui.Height) * 0.5f;
        foreach (var entry in _shown)
        {
            var (element, shown) = (entry.Element, entry.Object);
            if (shown.IsDestroyed)
                continue;
            var middle = InUi(element, new Vector2(element.Width, element.Height) * 0.5f) - centre;
            shown.Transform.LocalPosition = new Vector3(middle.X, -middle.Y, 0) * PixelSize;
            shown.SetActive(IsShown(element));
            switch (element)
            {
                case UiImage image when shown.GetComponent<WorldSpaceImage>() is { } drawn:
                    drawn.Size = new Vector2(image.Width * image.ScaleX, image.Height * image.ScaleY) * PixelSize;
                    drawn.Color = ToVector(image.Color, image.Alpha);
                    if (image.Texture is { IsDisposed: false } texture && texture != entry.Texture)
                    {
                        entry.Texture = texture;
                        drawn.Texture = new UiTextureTexture(texture);
                    }
                    break;
                case UiText text when shown.GetComponent<WorldSpaceText>() is { } drawn:
                    drawn.Text = text.Text;
                    drawn.FontName = text.FontName;
                    drawn.FontSize = text.FontSize * PixelSize;
                    drawn.Color = ToVector(text.Color, text.Alpha);
                    break;
            }
        }
    }

    private Vector2 InUi(UiElement element, Vector2 point)
    {
        for (var e = element; e != null && e != Ui; e = e.Parent)
            point = Vector2.Transform(point, e.LocalMatrix);
        return point;
    }

    private bool IsShown(UiElement element)
    {
        for (var e = element; e != null; e = e.Parent)
        {
            if (!e.IsShown)
                return false;
            if (e == Ui)
                return true;
        }
        return true;
    }

    private static Vector4 ToVector(Color32 color, float alpha) => new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f * alpha);

    private void DisposeUi()
    {
        foreach (var entry in _shown)
            SceneObject.Destroy(entry.Object);
        _shown.Clear();
        Ui?.Dispose();
        Ui = null;
    }

    // An element and the child object drawing it, with the UI texture its image was made from.
    private sealed class ShownElement(UiElement element, SceneObject shown)
    {
        public UiElement Element { get; } = element;

        public SceneObject Object { get; } = shown;

        public UiTexture? Texture { get; set; }
    }
}
