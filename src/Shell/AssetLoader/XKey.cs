namespace Assets.Script.AssetLoader;

/// <summary>One key of an archive's key table, unmasked. May be empty: such a key masks nothing and every use of it fails.</summary>
public sealed class XKey
{
    public XKey(byte[] key)
    {
        Key = key ?? throw new ArgumentNullException(nameof(key));
    }

    public byte[] Key { get; }
}
