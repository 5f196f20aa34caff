namespace ContentBuilder;

/// <summary>The kinds of token <see cref="LuaTokens"/> tells apart.</summary>
public enum LuaTokenKind
{
    /// <summary>A name or a keyword.</summary>
    Name,

    /// <summary>A string literal; the token's text is its value, escapes resolved.</summary>
    String,

    Number,

    /// <summary>An operator or punctuation ("(", "..", "==", ...).</summary>
    Symbol,
}
