using System.Text;

namespace Platform.Assets;

/// <summary>Bytes of a bundle entry, also readable as UTF-8 text (a leading byte order mark is skipped).</summary>
public sealed class TextAsset : Asset
{
    private byte[]? _bytes;
    private string? _text;

    private TextAsset(string name, byte[] bytes, IReadOnlyDictionary<string, string>? metadata)
        : base(name, metadata) => _bytes = bytes;

    public override AssetKind Kind => AssetKind.Text;

    public ReadOnlyMemory<byte> Bytes
    {
        get
        {
            ThrowIfUnloaded();
            return _bytes;
        }
    }

    /// <summary>The bytes as UTF-8 text, decoded once; malformed sequences become U+FFFD.</summary>
    public string Text
    {
        get
        {
            ThrowIfUnloaded();
            if (_text == null)
            {
                var span = _bytes.AsSpan();
                if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                    span = span[3..];
                _text = Encoding.UTF8.GetString(span);
            }
            return _text;
        }
    }

    internal static TextAsset TryRead(string name, byte[] payload, IReadOnlyDictionary<string, string>? metadata) =>
        new(name, payload, metadata);

    protected override void ReleaseResources()
    {
        _bytes = null;
        _text = null;
    }
}
