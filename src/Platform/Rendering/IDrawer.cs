namespace Platform.Rendering;

/// <summary>Something drawn every frame, in rising <see cref="DrawOrder"/> (scene, then HUD, then UI, then overlays).</summary>
public interface IDrawer
{
    /// <summary>Where in the frame this draws; see <see cref="DrawOrders"/>.</summary>
    int DrawOrder { get; }

    void Draw();
}
