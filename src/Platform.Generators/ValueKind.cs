namespace Platform.Generators;

/// <summary>How a C# type crosses into Lua.</summary>
internal enum ValueKind
{
    Boolean,
    /// <summary>A numeric type: a Lua number.</summary>
    Number,
    /// <summary>An enum: its numeric value.</summary>
    Enum,
    String,
    /// <summary>byte[]: a Lua string of those bytes.</summary>
    Bytes,
    /// <summary>
    /// ReadOnlySpan&lt;byte&gt;, a parameter only: the bytes of a Lua string (or of a number's text) read in
    /// place, valid during the call; nil gives no bytes. Nothing is copied or made on the C# side.
    /// </summary>
    StringBytes,
    Table,
    Function,
    /// <summary>The calling Lua state, passed in and not counted as a Lua argument.</summary>
    State,
    /// <summary>A host object: userdata.</summary>
    Object,
    /// <summary>A delegate made from a Lua function.</summary>
    Delegate,
    /// <summary>Nullable of a value kind: nil for null.</summary>
    Nullable,
    /// <summary>An array of numbers or strings: a Lua sequence (<see cref="TypeShape.Number"/> names the element type).</summary>
    Array,
    /// <summary>LuaPushed, a result only: the method pushed the value onto the calling stack itself.</summary>
    Pushed,
}
