namespace Assets.Script.Patch;

/// <summary>
/// Whether patch files and bundles cut off mid-body keep what arrived and ask only for the rest on the
/// next attempt (the executable's "--resume-downloads on"). Off by default: every attempt then starts
/// from the first byte, asks for the whole file and leaves no partial file behind.
/// </summary>
public static class ResumeDownloads
{
    private static volatile bool _enabled;

    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }
}
