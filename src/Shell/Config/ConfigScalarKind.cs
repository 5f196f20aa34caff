namespace Assets.Script.Config;

/// <summary>What a stored scalar decoded to; <see cref="None"/> when it could not be decoded.</summary>
internal enum ConfigScalarKind
{
    None,

    /// <summary>Byte, Short, Int or Long: the exact 64-bit value.</summary>
    Integer,

    Single,

    Double,

    /// <summary>String: the stored UTF-8 bytes.</summary>
    Text,
}
