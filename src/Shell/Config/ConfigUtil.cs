namespace Assets.Script.Config;

/// <summary>The table, field and row that the table builder is encoding, for its diagnostics, and the type names they use.</summary>
public static class ConfigUtil
{
    public static string ConfigName { get; set; } = string.Empty;

    public static string FieldName { get; set; } = string.Empty;

    public static int ConfigId { get; set; }

    /// <summary>The diagnostic name of a type code.</summary>
    public static string GetTypeString(byte type) => type switch
    {
        FieldType.FieldTypeNull => "Null",
        FieldType.FieldTypeByte => "Byte",
        FieldType.FieldTypeShort => "Short",
        FieldType.FieldTypeInt => "Int",
        FieldType.FieldTypeLong => "Long",
        FieldType.FieldTypeFloat => "Float",
        FieldType.FieldTypeDouble => "Double",
        FieldType.FieldTypeString => "String",
        FieldType.FieldTypeArray => "Array",
        FieldType.FieldTypeDictionary => "Dictionary",
        _ => "ERROR",
    };
}
