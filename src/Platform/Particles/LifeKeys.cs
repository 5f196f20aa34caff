namespace Platform.Particles;

/// <summary>Finds where a life fraction falls among increasing key times, for the over-life curves and gradients.</summary>
internal static class LifeKeys
{
    /// <summary>Checks that <paramref name="count"/> key times (read by <paramref name="timeAt"/>) exist and increase.</summary>
    public static void Check(int count, Func<int, float> timeAt, string what)
    {
        if (count == 0)
            throw new ArgumentException("a " + what + " needs a key");
        for (var i = 1; i < count; i++)
        {
            if (timeAt(i) < timeAt(i - 1))
                throw new ArgumentException(what + " keys must be in increasing time order");
        }
    }

    /// <summary>
    /// The key <paramref name="life"/> ends at (index i, blending from key i − 1 by <paramref name="fraction"/>);
    /// index 0 with fraction 1 before the first key, the last index with fraction 1 after the last.
    /// </summary>
    public static int Locate(float[] times, float life, out float fraction)
    {
        fraction = 1f;
        if (life <= times[0])
            return 0;
        for (var i = 1; i < times.Length; i++)
        {
            if (life <= times[i])
            {
                var span = times[i] - times[i - 1];
                fraction = span > 0 ? (life - times[i - 1]) / span : 1f;
                return i;
            }
        }
        return times.Length - 1;
    }
}
