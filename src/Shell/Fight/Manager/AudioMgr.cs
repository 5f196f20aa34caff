using System.Globalization;
using System.Text.Json;
using Assets.KvAsset.Runtime;
using Assets.Script.Fight.Common;
using Assets.Script.Fight.Object;
using Assets.Script.Logger;
using Platform.Assets;
using Platform.Audio;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Fight.Manager;

/// <summary>
/// The battle's fixed pool of positional sound sources under a scene object "AudioMgr" that survives
/// scene changes: scripts play clips by name on a source by its index, move sources with battle objects
/// and set their 3D settings. Sources that played are kept in an in-use list, newest first, until
/// stopped. An index outside the pool (or any index before <see cref="Init"/>) is logged and ignored.
/// </summary>
[ScriptFacing]
public sealed partial class AudioMgr
{
    public const int KeyMinDistance = 0;
    public const int KeyMaxDistance = 1;
    public const int KeyRolloffMode = 2;
    public const int KeyDopplerLevel = 3;
    public const int KeyReverbZoneMix = 4;
    public const int KeySpatialBlend = 5;

    public const float DefaultMinDistance = 48;
    public const float DefaultMaxDistance = 50;

    /// <summary>Sources one pool may hold, so that a script's mistake cannot make thousands of objects.</summary>
    public const int MaxSourceCount = 256;

    private static AudioMgr? _instance;

    private ZAudioSource[] _audioSources = [];
    private ZAudioSource? _useSourceHead;
    private SceneObject? _root;

    public static AudioMgr Instance => _instance ??= new AudioMgr();

    /// <summary>The first source of the in-use list (the last one played).</summary>
    [ScriptHidden]
    public ZAudioSource? UseSourceHead => _useSourceHead;

    [ScriptHidden]
    public IReadOnlyList<ZAudioSource> Sources => _audioSources;

    /// <summary>
    /// Empties the in-use list and makes <paramref name="sourceCount"/> sources with the default settings
    /// when there are none yet; the number of sources.
    /// </summary>
    public int Init(int sourceCount)
    {
        for (var source = _useSourceHead; source != null;)
        {
            var next = source.Next;
            source.Next = source.Prev = null;
            source.IsUsed = false;
            source = next;
        }
        _useSourceHead = null;
        if (_audioSources.Length > 0 && _root is { IsDestroyed: false })
            return _audioSources.Length;
        var count = Math.Clamp(sourceCount, 0, MaxSourceCount);
        if (count != sourceCount)
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "AudioMgr.Init: ", sourceCount, " sources asked, ", count, " made");
        _root = new SceneObject("AudioMgr");
        _root.Transform.Position = System.Numerics.Vector3.Zero;
        _root.KeepAcrossScenes();
        _audioSources = new ZAudioSource[count];
        for (var i = 0; i < count; i++)
        {
            var holder = new SceneObject("AudioSource" + i);
            holder.Transform.SetParent(_root.Transform, false);
            var source = holder.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.MinDistance = DefaultMinDistance;
            source.MaxDistance = DefaultMaxDistance;
            source.RolloffMode = AudioRolloffMode.Linear;
            source.DopplerLevel = 0;
            source.ReverbZoneMix = 0;
            source.SpatialBlend = 1;
            _audioSources[i] = new ZAudioSource(source, i);
        }
        return count;
    }

    /// <summary>One 3D setting of source <paramref name="index"/> (keys <see cref="KeyMinDistance"/> … <see cref="KeySpatialBlend"/>); other keys are ignored.</summary>
    public void SetAudioParam(int index, int paramId, float data)
    {
        if (At(index, "SetAudioParam") is not { } audio)
            return;
        var source = audio.Source;
        switch (paramId)
        {
            case KeyMinDistance: source.MinDistance = data; break;
            case KeyMaxDistance: source.MaxDistance = data; break;
            case KeyRolloffMode: source.RolloffMode = (AudioRolloffMode)(int)data; break;
            case KeyDopplerLevel: source.DopplerLevel = data; break;
            case KeyReverbZoneMix: source.ReverbZoneMix = data; break;
            case KeySpatialBlend: source.SpatialBlend = data; break;
        }
    }

    /// <summary>Settings as JSON: source index → (setting key → value), keys as decimal text, for example {"0":{"1":60}}.</summary>
    public void SetAudioParam(string param)
    {
        try
        {
            using var document = JsonDocument.Parse(param ?? string.Empty);
            foreach (var source in document.RootElement.EnumerateObject())
            {
                var index = int.Parse(source.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
                foreach (var setting in source.Value.EnumerateObject())
                    SetAudioParam(index, int.Parse(setting.Name, NumberStyles.Integer, CultureInfo.InvariantCulture), setting.Value.GetSingle());
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "SetAudioParam: bad settings ", e.Message);
        }
    }

    /// <summary>
    /// Plays clip <paramref name="name"/> on source <paramref name="index"/> at (x, y, z), looping when
    /// <paramref name="loop"/> is 1, following battle object <paramref name="objectId"/> (−1: none);
    /// the clip's length in seconds, 0 (nothing changed) when there is no such clip.
    /// </summary>
    public float Play(int index, string name, float x, float y, float z, int loop, float volume, int objectId)
    {
        if (At(index, "Play") is not { } audio)
            return 0;
        if (string.IsNullOrEmpty(name)
            || LoadClip(name) is not { } clip
            || (!clip.IsDecoded && !clip.Decode()))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "AudioMgr.Play: no clip ", name);
            return 0;
        }
        var source = audio.Source;
        source.Transform.Position = new System.Numerics.Vector3(x, y, z);
        source.Clip = clip;
        source.Loop = loop == 1;
        source.Volume = volume;
        source.Play();
        audio.ObjectId = objectId;
        if (!audio.IsUsed)
            Link(audio);
        return clip.LengthSeconds;
    }

    /// <summary>Stops source <paramref name="index"/>, forgets its object and takes it out of the in-use list.</summary>
    public void Stop(int index)
    {
        if (At(index, "Stop") is not { } audio)
            return;
        if (audio.Source.IsPlaying)
            audio.Source.Stop();
        audio.ObjectId = -1;
        if (audio.IsUsed)
            Unlink(audio);
    }

    public void SetVolume(int index, float volume)
    {
        if (At(index, "SetVolume") is { } audio)
            audio.Source.Volume = volume;
    }

    /// <summary>Moves every source in use that follows a live battle object to that object's position; the scripts call it once a frame.</summary>
    public void Update()
    {
        for (var audio = _useSourceHead; audio != null; audio = audio.Next)
        {
            if (audio.ObjectId >= 0 && ZObjectMgr.Instance.GetObject(audio.ObjectId) is { } followed)
                audio.Source.Transform.Position = followed.Tr.Position;
        }
    }

    /// <summary>Forgets the pool and its scene object.</summary>
    [ScriptHidden]
    public static void ResetForTests()
    {
        if (_instance?._root is { IsDestroyed: false } root)
            SceneObject.DestroyNow(root);
        _instance = null;
    }

    private ZAudioSource? At(int index, string operation)
    {
        if ((uint)index < (uint)_audioSources.Length)
            return _audioSources[index];
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "AudioMgr.", operation, ": no source ", index);
        return null;
    }

    private void Link(ZAudioSource audio)
    {
        audio.Prev = null;
        audio.Next = _useSourceHead;
        if (_useSourceHead != null)
            _useSourceHead.Prev = audio;
        _useSourceHead = audio;
        audio.IsUsed = true;
    }

    private void Unlink(ZAudioSource audio)
    {
        if (audio.Prev != null)
            audio.Prev.Next = audio.Next;
        else
            _useSourceHead = audio.Next;
        if (audio.Next != null)
            audio.Next.Prev = audio.Prev;
        audio.Next = audio.Prev = null;
        audio.IsUsed = false;
    }
}
