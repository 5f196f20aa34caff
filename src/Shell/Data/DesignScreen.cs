namespace Assets.Script.Data;

/// <summary>The portrait design resolution of the UI, in pixels.</summary>
public static class DesignScreen
{
    public const int X = 750;

    public const int Y = 1334;
}
