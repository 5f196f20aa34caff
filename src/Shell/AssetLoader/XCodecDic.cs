namespace Assets.Script.AssetLoader;

/// <summary>A substitution table: <c>Dic[encoded byte]</c> is the plain byte. Always <see cref="ZBufferUtil.CodecDicSize"/> entries.</summary>
public sealed class XCodecDic
{
    public byte[] Dic { get; } = new byte[ZBufferUtil.CodecDicSize];
}
