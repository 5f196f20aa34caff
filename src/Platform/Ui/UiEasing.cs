/*
 * Computes eased progress from a curve and a linear progress by closed formulas, keeping no state
 * between calls.
 */
namespace Platform.Ui;

/// <summary>Maps a linear progress in [0, 1] through an easing curve; every curve starts at 0 and ends at 1.</summary>
public static class UiEasing
{
    public static float Apply(UiEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case UiEase.QuadIn:
                return t * t;
            case UiEase.QuadOut:
                return t * (2f - t);
            case UiEase.QuadInOut:
                // The two halves meet at 0.5; t = 0.75 gives 1 - 2 * 0.0625 = 0.875.
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case UiEase.CubicOut:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }
            case UiEase.BackOut:
            {
                const float overshoot = 1.70158f;
                var u = t - 1f;
                // Rises past 1 before settling: t = 0.5 makes u = -0.5 and the result about 1.088.
                return u * u * ((overshoot + 1f) * u + overshoot) + 1f;
            }
            case UiEase.SineInOut:
                return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            // Linear and undefined enum values end here.
            default:
                return t;
        }
    }
}
