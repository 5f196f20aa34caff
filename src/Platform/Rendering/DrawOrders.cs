namespace Platform.Rendering;

/// <summary>Conventional draw orders: cameras render the scene and their command lists, then the UI, then overlays.</summary>
public static class DrawOrders
{
    public const int Scene = 0;
    public const int Hud = 100;
    public const int Ui = 200;
    public const int Overlay = 1000;
}
