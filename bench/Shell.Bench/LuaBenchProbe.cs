using Platform.Lua;

namespace Shell.Bench;

/// <summary>A script-facing class for timing calls from Lua into C#.</summary>
[ScriptFacing]
public sealed class LuaBenchProbe
{
    public int Count { get; private set; }

    public static int Add(int first, int second) => first + second;

    public void Bump() => Count++;
}
