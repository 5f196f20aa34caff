/*
 * Checks Bzip2Encoder against an independent decoder, the bzip2 command-line tool, which must be
 * installed where the tests run. A wrong stream shows up as different bytes or a non-zero exit
 * code.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Compression;

namespace Platform.Tests.Compression;

public sealed class Bzip2EncoderTests
{
    [Fact]
    public void The_native_stream_keeps_the_librarys_size() => Assert.Equal(80, Marshal.SizeOf<Bzip2NativeStream>());

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_537)]
    [InlineData(2_000_000)]
    public void The_bzip2_tool_decodes_what_the_encoder_writes(int length)
    {
        var payload = new byte[length];
        // The first half is noise seeded by the length, the rest a run of 'x'. Length 1 halves to
        // 0, leaving a single 'x'.
        new Random(length).NextBytes(payload.AsSpan(0, length / 2));
        payload.AsSpan(length / 2).Fill((byte)'x');
        var packed = new MemoryStream();

        Bzip2Encoder.Compress(new MemoryStream(payload), packed);

        Assert.Equal("BZh9"u8.ToArray(), packed.ToArray()[..4]);
        Assert.Equal(payload, Decode(packed.ToArray()));
    }

    private static byte[] Decode(byte[] packed)
    {
        var start = new ProcessStartInfo("bzip2", "-dc") { RedirectStandardInput = true, RedirectStandardOutput = true };
        using var tool = Process.Start(start)!;
        // Writing on another thread avoids a deadlock: with large data both pipes fill up, and
        // each side would wait for the other to read.
        var writer = Task.Run(() =>
        {
            tool.StandardInput.BaseStream.Write(packed);
            tool.StandardInput.Close();
        });
        var result = new MemoryStream();
        tool.StandardOutput.BaseStream.CopyTo(result);
        writer.Wait();
        Assert.True(tool.WaitForExit(30_000));
        Assert.Equal(0, tool.ExitCode);
        return result.ToArray();
    }
}
