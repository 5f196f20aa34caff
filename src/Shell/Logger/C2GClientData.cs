namespace Assets.Script.Logger;

/// <summary>A guide step the scripts noted, with when it was noted.</summary>
public sealed class C2GClientData
{
    public C2GClientData(int guideId)
    {
        guide_id = guideId;
        duration = Platform.Engine.GameTime.RealTimeSinceStartup;
    }

    public int guide_id;

    /// <summary>Seconds since the application started when the entry was made.</summary>
    public float duration;
}
