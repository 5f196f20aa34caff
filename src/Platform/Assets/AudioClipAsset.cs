using Platform.Engine;
using Raylib_cs;

namespace Platform.Assets;

/// <summary>
/// WAV or OGG bytes. <see cref="Decode"/> turns them into samples through the graphics library's audio
/// decoders, which need no audio device; playback is the audio system's business.
/// </summary>
public sealed class AudioClipAsset : Asset
{
    private byte[]? _data;
    private Wave _wave;

    private AudioClipAsset(string name, byte[] data, AudioFormat format, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata)
    {
        _data = data;
        Format = format;
    }

    public override AssetKind Kind => AssetKind.AudioClip;

    public AudioFormat Format { get; }

    public ReadOnlyMemory<byte> Data
    {
        get
        {
            ThrowIfUnloaded();
            return _data;
        }
    }

    public bool IsDecoded { get; private set; }

    /// <summary>Why the data could not be decoded; null until a decode failed.</summary>
    public string? DecodeError { get; private set; }

    /// <summary>Samples per second per channel; 0 until decoded.</summary>
    public int SampleRate { get; private set; }

    public int Channels { get; private set; }

    /// <summary>Bits per sample as decoded (8, 16 or 32).</summary>
    public int SampleSize { get; private set; }

    /// <summary>Sample frames (one sample of every channel); 0 until decoded.</summary>
    public long FrameCount { get; private set; }

    public float LengthSeconds => SampleRate == 0 ? 0f : (float)FrameCount / SampleRate;

    /// <summary>Decodes the samples once. Main thread only. False with <see cref="DecodeError"/> when the data is bad.</summary>
    public bool Decode()
    {
        ThrowIfUnloaded();
        MainThread.Assert("Decoding an audio clip");
        if (IsDecoded)
            return true;
        if (DecodeError != null)
            return false;
        if (!RaylibAssets.TryDecodeWave(_data!, Format == AudioFormat.Wav ? ".wav" : ".ogg", out _wave))
        {
            DecodeError = "the " + Format + " data could not be decoded";
            return false;
        }
        SampleRate = (int)_wave.SampleRate;
        Channels = (int)_wave.Channels;
        SampleSize = (int)_wave.SampleSize;
        FrameCount = _wave.SampleCount;
        IsDecoded = true;
        return true;
    }

    /// <summary>The decoded samples for the audio system; false when the data cannot be decoded.</summary>
    internal bool TryGetWave(out Wave wave)
    {
        wave = default;
        if (!Decode())
            return false;
        wave = _wave;
        return true;
    }

    internal static AudioClipAsset? TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata, out string? reason)
    {
        reason = null;
        var span = payload.AsSpan();
        AudioFormat? format = span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span.Slice(8, 4).SequenceEqual("WAVE"u8) ? AudioFormat.Wav
            : span.Length >= 4 && span[..4].SequenceEqual("OggS"u8) ? AudioFormat.Ogg
            : null;
        if (format == null)
        {
            reason = "not WAV or OGG data";
            return null;
        }
        return new AudioClipAsset(name, payload, format.Value, metadata);
    }

    protected override void ReleaseResources()
    {
        RaylibAssets.FreeWave(ref _wave);
        _data = null;
    }
}
