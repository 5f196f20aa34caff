using Assets.KvAsset.Runtime;
using Platform.Assets;

namespace Assets.Script.Fight.Manager;

// The clips played so far, by name. A battle plays the same few clips many times a second; each request
// to the bundle loader logs its lines (and so builds their texts), so a clip played again is taken from
// here while the loader keeps it loaded, and asked of the loader again once it has been unloaded (a sweep
// of unused bundles, or the end of the battle).
public sealed partial class AudioMgr
{
    /// <summary>Names kept at most; a script playing ever new names goes to the loader for the ones past it.</summary>
    public const int MaxKeptClips = 64;

    private readonly Dictionary<string, AudioClipAsset> _clips = new(StringComparer.Ordinal);

    private AudioClipAsset? LoadClip(string name)
    {
        if (_clips.TryGetValue(name, out var kept))
        {
            if (!kept.IsUnloaded)
                return kept;
            _clips.Remove(name);
        }
        if (ZBundleLoader.Instance.LoadAsset(name, AssetKind.AudioClip, true) is not AudioClipAsset clip)
            return null;
        if (_clips.Count < MaxKeptClips)
            _clips[name] = clip;
        return clip;
    }
}
