using System.Net;
using System.Net.Http;
using System.Text;

namespace Assets.Script.Utils;

/// <summary>
/// The body of one upload, byte for byte: for every form value the boundary and its part, then the
/// boundary, the file part's header, the file in blocks of 2,048 bytes and the closing boundary. Its
/// length is known before sending, so it goes out with a Content-Length.
/// </summary>
internal sealed class MultipartUploadContent : HttpContent
{
    /// <summary>Bytes read from the file at a time.</summary>
    public const int BlockSize = 2048;

    private readonly HttpUploader.MultiPartParam _param;
    private readonly byte[][] _formParts;
    private readonly string _filePath;
    private readonly long _fileLength;

    public MultipartUploadContent(HttpUploader.MultiPartParam param, IReadOnlyList<KeyValuePair<string, string>> values, string filePath)
    {
        _param = param;
        _formParts = values
            .Select(pair => Encoding.UTF8.GetBytes("Content-Disposition: form-data; name=\"" + pair.Key + "\"\r\n\r\n" + pair.Value))
            .ToArray();
        _filePath = filePath;
        _fileLength = new FileInfo(filePath).Length;
        Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + param.Boundary);
    }

    protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        foreach (var part in _formParts)
        {
            stream.Write(_param.BoundaryBytes);
            stream.Write(part);
        }
        stream.Write(_param.BoundaryBytes);
        stream.Write(_param.HeaderBytes);
        using (var file = new FileStream(_filePath, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize))
        {
            // The announced length is what was measured; a file that grows meanwhile is cut there, one that shrinks fails the send.
            var block = new byte[BlockSize];
            var left = _fileLength;
            int read;
            while (left > 0 && (read = file.Read(block, 0, (int)Math.Min(BlockSize, left))) > 0)
            {
                stream.Write(block, 0, read);
                left -= read;
            }
        }
        stream.Write(_param.EndBytes);
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        SerializeToStream(stream, context, cancellationToken);
        return Task.CompletedTask;
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _param.BoundaryBytes.Length * (long)(_formParts.Length + 1) + _formParts.Sum(part => (long)part.Length)
            + _param.HeaderBytes.Length + _fileLength + _param.EndBytes.Length;
        return true;
    }
}
