using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>A script-facing class whose members name what Lua reached, for the binding tests.</summary>
[ScriptFacing]
public sealed class BindingProbe
{
    private Action<int>? _later;

    public BindingProbe(string name)
    {
        Name = name;
    }

    public static string Greeting { get; set; } = "hello";

    public static int Constant => 42;

    public string Name { get; set; }

    public int Count { get; private set; }

    public ProbeColor Color { get; set; } = ProbeColor.Green;

    /// <summary>Each number doubled, as a new sequence.</summary>
    public static long[] Doubled(int[] values) => values.Select(v => 2L * v).ToArray();

    /// <summary>The texts joined by commas, and their count as a second result; nil for nil.</summary>
    public static string? Join(string[]? texts, out int count)
    {
        count = texts?.Length ?? -1;
        return texts == null ? null : string.Join(",", texts);
    }

    public static string Pick() => "()";

    public static string Pick(int value) => "int";

    public static string Pick(double value) => "double";

    public static string Pick(string value) => "string";

    public static string Pick(bool value) => "bool";

    public static string Pick(BindingProbe value) => "probe";

    public static string Pick(int first, int second) => "int,int";

    public static string Pick(string first, int second) => "string,int";

    public static string Pick(double first, string second) => "double,string";

    /// <summary>Two results after the return value: half and a note (null for odd values).</summary>
    public static bool TryHalve(int value, out int half, out string? note)
    {
        half = value / 2;
        note = value % 2 == 0 ? "even" : null;
        return note != null;
    }

    public static int Add(int first, int second = 10) => first + second;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static byte[]? Reverse(byte[]? bytes) => bytes?.Reverse().ToArray();

    public static ProbeColor Next(ProbeColor color) => color == ProbeColor.Red ? ProbeColor.Green : ProbeColor.Red;

    public static int? Maybe(bool give) => give ? 5 : null;

    public static int Twice(Func<int, int> function, int value) => function(function(value));

    public static string? Describe(LuaTable? table) => table == null ? null : table.GetString("name") + ":" + table.Length;

    public int Bump(int by = 1) => Count += by;

    public BindingProbe Self() => this;

    public void Later(Action<int> callback) => _later = callback;

    /// <summary>Calls what <see cref="Later"/> stored, from C#.</summary>
    [ScriptHidden]
    public void RunLater(int value) => _later?.Invoke(value);

    public override string ToString() => "BindingProbe(" + Name + ")";
}
