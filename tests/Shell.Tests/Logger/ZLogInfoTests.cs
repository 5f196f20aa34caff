/*
 * Pins down what ZLogInfo writes and how it behaves when its stream fails. One test uses a real
 * file, compares its bytes before and after closing, and then keeps calling the closed log. The
 * other passes in a FailingStream whose switch turns errors on and off, so the same log goes from
 * failing to working to closed. Both expected texts hold one constant time, so they depend on a
 * fixed clock being in force while the LogCapture is alive.
 */
using System.Globalization;
using System.Text;
using Assets.Script.Logger;

namespace Shell.Tests.Logger;

[Collection("Engine")]
public sealed class ZLogInfoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zloginfo").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void RecordsReachTheOpenFileAsStampedUtf8Lines()
    {
        // A culture whose time separator is "." must not change the record's stamp.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.TimeSeparator = ".";
        using var capture = new LogCapture(culture);
        var path = Path.Combine(_folder, "LoadBundle.log");
        File.WriteAllText(path, "an older, longer file that must be truncated");

        var log = new ZLogInfo(path, 4096);
        log.Write("héllo");
        log.Write("{0}-{1}", 7, "b");

        // GetBytes adds no byte order mark, so the comparison also fails if the log starts the
        // file with one or ends lines with "\r\n".
        const string expected = "[2024-03-05 14:05:09.045]héllo\n[2024-03-05 14:05:09.045]7-b\n";
        // Read before Close, so both records must already have left the log's own buffering.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), ReadWhileOpen(path));

        log.Close();
        // Writing to a closed log and closing it twice must neither throw nor touch the file.
        log.Write("after close");
        log.Close();

        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(path));
    }

    [Fact]
    public void StreamFailuresGoToTheConsoleAndFailedCloseKeepsTheStream()
    {
        using var capture = new LogCapture();
        var stream = new FailingStream { Fail = true };
        var log = new ZLogInfo(stream);

        log.Write("lost");
        log.Flush();
        log.Close();

        // Three calls failed, Write, Flush and Close, and each reports once instead of throwing.
        Assert.Equal(3, capture.LinesWith("X System.IO.IOException: disk full").Length);

        stream.Fail = false;
        log.Write("kept");
        log.Close();
        log.Write("ignored");

        // ToArray still works on a closed MemoryStream. Only "kept" is there: the failed record is
        // not retried, and the one after the successful Close is dropped.
        Assert.Equal("[2024-03-05 14:05:09.045]kept\n", Encoding.UTF8.GetString(stream.ToArray()));
        Assert.True(stream.Closed);
    }

    private static byte[] ReadWhileOpen(string path)
    {
        // The log still holds the file open for writing, so the reader must share write access; on
        // Windows a plain File.ReadAllBytes would be refused.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        reader.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A stream that refuses writes, flushes and closing while <see cref="Fail"/> is set.</summary>
    private sealed class FailingStream : MemoryStream
    {
        public bool Fail { get; set; }

        public bool Closed { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            ThrowIfFailing();
            base.Write(buffer, offset, count);
        }

        public override void Flush()
        {
            ThrowIfFailing();
            base.Flush();
        }

        protected override void Dispose(bool disposing)
        {
            // Throws before Closed is set and before the base is disposed, so a failed close
            // leaves a stream that can still be written.
            ThrowIfFailing();
            Closed = true;
            base.Dispose(disposing);
        }

        private void ThrowIfFailing()
        {
            if (Fail)
                throw new IOException("disk full");
        }
    }
}
