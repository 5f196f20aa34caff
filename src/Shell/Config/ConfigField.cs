using System.Text;

namespace Assets.Script.Config;

/// <summary>One column of a config table: its name, key and stored type, and its place in the row.</summary>
public sealed class ConfigField
{
    private string _name = string.Empty;
    private byte[] _nameUtf8 = [];

    public string Name
    {
        get => _name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _name = value;
            _nameUtf8 = Encoding.UTF8.GetBytes(value);
        }
    }

    /// <summary>The name's UTF-8 bytes, kept so that rows can be decoded without encoding it each time.</summary>
    public ReadOnlySpan<byte> NameUtf8 => _nameUtf8;

    public FieldType? Type { get; set; }

    /// <summary>Position of the field within its table's rows.</summary>
    public int Index { get; set; }

    /// <summary><see cref="EncryptMgr.InvalidKey"/> when the field has no key.</summary>
    public int Key { get; set; } = EncryptMgr.InvalidKey;

    /// <summary>Reads name, key and type; false when any of them is cut short or the type is malformed.</summary>
    public bool DeSerialize(ConfigByteBuffer buffer) => ReadDescriptor(buffer) == null;

    /// <summary>Reads name, key and type; null, or the reason the descriptor is bad.</summary>
    internal string? ReadDescriptor(ConfigByteBuffer buffer)
    {
        var start = buffer.Pos;
        if (!buffer.ReadString(out var name))
            return "field name cut short at offset " + start;
        Name = name!;
        if (!buffer.ReadInt(out var key))
            return "field " + name + " cut short at offset " + buffer.Pos;
        Key = key;
        Type = new FieldType();
        var failure = Type.ReadType(buffer, 0);
        return failure == null ? null : "field " + name + ": " + failure;
    }

    public void Serialize(ConfigByteBuffer buffer)
    {
        buffer.WriteString(_name);
        buffer.WriteInt(Key);
        (Type ?? new FieldType()).SerializeType(buffer);
    }

    /// <summary>Decodes this field's value of the current row into <paramref name="sink"/>; false on malformed data.</summary>
    public bool DeSerializeObject<TSink>(ConfigByteBuffer buffer, ref TSink sink) where TSink : struct, IConfigValueSink =>
        Type != null && Type.DecodeValue(buffer, ref sink);

    /// <summary>Encodes <paramref name="value"/> with this field's key; null, or the reason it cannot be stored.</summary>
    public string? SerializeObject(ConfigByteBuffer buffer, object? value) =>
        (Type ?? new FieldType()).SerializeObject(buffer, value, Key);

    /// <summary>Creates the type when missing, then widens it to hold <paramref name="value"/>.</summary>
    public bool SetType(object? value) => InferType(value) == null;

    internal string? InferType(object? value)
    {
        Type ??= new FieldType();
        return Type.Infer(value, 0);
    }

    public override string ToString() => _name + ":" + Index + "=>" + (Type?.ToString() ?? "null");
}
