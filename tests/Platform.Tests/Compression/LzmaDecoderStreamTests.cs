/*
 * Checks LzmaDecoderStream against streams from LzmaEncoder and from the xz tool, which must be
 * installed, and against damaged streams and bad properties. Encode returns the property bytes
 * followed by the compressed stream; the tests split the two at LzmaProperties.Size, because the
 * decoder takes them separately together with the expected output length. Payload makes repeatable
 * input. The decoder trusts neither the stream nor the announced length, so a mismatch must
 * surface as InvalidDataException.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Compression;

namespace Platform.Tests.Compression;

public sealed class LzmaDecoderStreamTests
{
    [Theory]
    [InlineData(typeof(LzmaNativeStream), 136)]
    [InlineData(typeof(LzmaNativeOptions), 112)]
    public void NativeStructsKeepTheLibrarysSize(Type type, int size)
    {
        // The type is known only at run time, so the generic method is closed over it by
        // reflection. The size check alone would miss a reference field, which can marshal to the
        // size of a pointer.
        var containsReferences = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(type).Invoke(null, null)!;
        Assert.False(containsReferences);
        Assert.Equal(size, Marshal.SizeOf(type));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4097)]
    [InlineData(700_000)]
    public void WhatTheEncoderWritesDecodesToTheSameBytes(int length)
    {
        var payload = Payload(length);
        var packed = Encode(payload);

        // Reads in odd-sized pieces, so the decoder resumes mid-stream many times.
        using var decoder = new LzmaDecoderStream(new MemoryStream(packed, LzmaProperties.Size, packed.Length - LzmaProperties.Size),
            packed.Length - LzmaProperties.Size, packed.AsSpan(0, LzmaProperties.Size), length);
        var result = new MemoryStream();
        // At most 7919 bytes come out per call, so 700,000 bytes take at least 89 reads.
        var piece = new byte[7919];
        int read;
        while ((read = decoder.Read(piece, 0, piece.Length)) > 0)
            result.Write(piece, 0, read);
        Assert.Equal(payload, result.ToArray());
        // Reading again after the end returns 0 and does not throw.
        Assert.Equal(0, decoder.Read(piece, 0, piece.Length));
    }

    [Fact]
    public void ReadsTheStreamThatTheReferenceToolWrites()
    {
        var payload = Payload(300_000);
        var folder = Directory.CreateTempSubdirectory("lzma-");
        try
        {
            var plain = Path.Combine(folder.FullName, "payload");
            File.WriteAllBytes(plain, payload);
            // The -k switch keeps the input; the result appears beside it with ".lzma" added.
            using (var xz = Process.Start(new ProcessStartInfo("xz", ["--format=lzma", "-k", "-6", plain]) { RedirectStandardError = true })!)
            {
                xz.WaitForExit();
                Assert.Equal(0, xz.ExitCode);
            }
            var alone = File.ReadAllBytes(plain + ".lzma");
            // The tool's header is the 5 property bytes and a size field (all ones: unknown) before the stream.
            Assert.Equal(ulong.MaxValue, BitConverter.ToUInt64(alone, LzmaProperties.Size));
            // 13 is the 5 property bytes plus the 8 bytes of the size field. As that field gives
            // no length, the test passes the real one.
            var body = alone.AsSpan(13).ToArray();
            using var decoder = new LzmaDecoderStream(new MemoryStream(body), body.Length, alone.AsSpan(0, LzmaProperties.Size), payload.Length);
            var result = new MemoryStream();
            decoder.CopyTo(result);
            Assert.Equal(payload, result.ToArray());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheEndMarkerIsNotNeededOnceTheAnnouncedLengthIsOut()
    {
        // Writers that know the length (as archive writers do) may leave the end marker out; the
        // marker and the range coder's flush are the stream's last bytes.
        var payload = Payload(50_000);
        var packed = Encode(payload);
        // Drops the last 4 bytes, which damages the end marker but none of the payload's own data.
        var body = packed.AsSpan(LzmaProperties.Size, packed.Length - LzmaProperties.Size - 4).ToArray();
        using var decoder = new LzmaDecoderStream(new MemoryStream(body), body.Length, packed.AsSpan(0, LzmaProperties.Size), payload.Length);
        var result = new MemoryStream();
        decoder.CopyTo(result);
        Assert.Equal(payload, result.ToArray());
    }

    /// <summary>
    /// The second row cuts less than the test above, yet must fail: one extra announced byte forces
    /// the decoder on into the damaged tail. In the third the stream is whole but ends 1,048,576
    /// bytes before the announced length.
    /// </summary>
    public static TheoryData<string, int, int> CorruptStreams => new()
    {
        // Name, bytes cut from the end of the stream, unpacked length announced beyond the real one.
        { "stream cut in half", -1, 0 },
        { "only the end marker missing part of its bytes, length over by one", 3, 1 },
        { "announced length far beyond the stream", 0, 1 << 20 },
    };

    [Theory]
    [MemberData(nameof(CorruptStreams))]
    public void ShortOrLyingStreamsThrowInvalidData(string name, int cut, int extraLength)
    {
        var payload = Payload(200_000);
        var packed = Encode(payload);
        var body = packed.AsSpan(LzmaProperties.Size).ToArray();
        // A negative cut is no byte count but selects the first half of the stream.
        var kept = cut < 0 ? body.Length / 2 : body.Length - cut;
        using var decoder = new LzmaDecoderStream(new MemoryStream(body, 0, kept), kept,
            packed.AsSpan(0, LzmaProperties.Size), payload.Length + extraLength);
        // The properties are valid, so construction succeeds and the error appears while reading.
        var error = Assert.Throws<InvalidDataException>(() => decoder.CopyTo(Stream.Null));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
    }

    /// <summary>
    /// The first byte packs (pb * 5 + lp) * 9 + lc, at most (4 * 5 + 4) * 9 + 8 = 224, so 225 is
    /// refused. 0x5D is 93, meaning lc 3, lp 0, pb 2, which is valid. The other four bytes are the
    /// dictionary size, lowest byte first: 0, 0, 0, 0x10 gives 268,435,456. The last row has 3
    /// bytes where 5 are needed.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 225, 0, 0, 1, 0 }, 100, "out of range")]
    [InlineData(new byte[] { 4 * 9 + 1 + 0, 0, 0, 1, 0 }, 100, "above 4")] // lc 1 + lp 4
    [InlineData(new byte[] { 0x5D, 0, 0, 0, 0x10 }, 200 << 20, "dictionary")] // 256 MiB dictionary for a 200 MiB output
    [InlineData(new byte[] { 0x5D, 0, 0 }, 100, "fewer")]
    public void RefusedPropertiesThrowBeforeAnythingIsAllocated(byte[] properties, int outputLength, string reason)
    {
        // CheckProperties returns the reason as text, or null when it accepts; the constructor
        // throws for the same input.
        Assert.Contains(reason, LzmaDecoderStream.CheckProperties(properties, outputLength));
        Assert.Throws<InvalidDataException>(() => new LzmaDecoderStream(Stream.Null, 0, properties, outputLength));
    }

    [Fact]
    public void AHugeAnnouncedDictionaryIsHarmlessForASmallOutput()
    {
        // 4 GiB announced, 10 bytes out: the decoder needs no more than the output length.
        Assert.Null(LzmaDecoderStream.CheckProperties(new byte[] { 0x5D, 0xFF, 0xFF, 0xFF, 0xFF }, 10));
        // An output of 10 bytes caps the dictionary below the minimum, so the minimum applies.
        Assert.Equal(LzmaDecoderStream.MinDictionarySize, LzmaDecoderStream.EffectiveDictionarySize(uint.MaxValue, 10));
    }

    /// <summary>
    /// The 64 KiB dictionary is smaller than the larger payloads, so it has to slide during those
    /// runs.
    /// </summary>
    private static byte[] Encode(byte[] payload)
    {
        var packed = new MemoryStream();
        LzmaEncoder.Encode(new MemoryStream(payload), packed, preset: 1, dictionarySize: 1 << 16);
        return packed.ToArray();
    }

    // Half text-like records, half noise: both of the decoder's paths (matches and literals) get exercised.
    private static byte[] Payload(int length)
    {
        // Seeding with the length gives the same bytes on every run.
        var random = new Random(length);
        var bytes = new byte[length];
        // Blocks of 4096 bytes alternate, records first. In a record block every seventh byte
        // starts "record," again with its letters shifted by 0, 1 or 2: 'r' at 0, 's' at 7, 't' at
        // 14, 'r' at 21.
        for (var i = 0; i < length; i++)
            bytes[i] = (i / 4096 % 2 == 0) ? (byte)("record,"[i % 7] + i / 7 % 3) : (byte)random.Next(256);
        return bytes;
    }
}
