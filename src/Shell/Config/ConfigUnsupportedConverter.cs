namespace Assets.Script.Config;

/// <summary>A record field of a type that config values never convert to (a boolean, say): every row that reaches it fails.</summary>
internal sealed class ConfigUnsupportedConverter<T> : ConfigValueConverter<T>
{
    public override bool Convert(ConfigByteBuffer buffer, FieldType stored, out T value)
    {
        value = default!;
        return false;
    }
}
