using System.Buffers.Binary;

namespace Platform.IO;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    private const int HeaderLength = 44;

    /// <summary>A WAV file of <paramref name="frames"/> samples, each given by <paramref name="sample"/> in −1..1 (clamped).</summary>
    public static byte[] Encode(int frames, int sampleRate, Func<int, double>? sample = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        var dataLength = checked(frames * 2);
        var wav = new byte[HeaderLength + dataLength];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataLength));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16); // format block length
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * 2)); // bytes per second
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2); // bytes per frame
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16); // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataLength);
        if (sample != null)
        {
            for (var i = 0; i < frames; i++)
            {
                var value = Math.Clamp(sample(i), -1.0, 1.0);
                BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderLength + i * 2)..], (short)Math.Round(value * short.MaxValue));
            }
        }
        return wav;
    }
}
