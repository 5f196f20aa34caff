namespace ContentBuilder;

/// <summary>One token of a Lua chunk and the line it starts on (from 1).</summary>
public readonly record struct LuaToken(LuaTokenKind Kind, string Text, int Line)
{
    public bool Is(string symbol) => Kind == LuaTokenKind.Symbol && Text == symbol;

    public bool IsName(string name) => Kind == LuaTokenKind.Name && Text == name;
}
