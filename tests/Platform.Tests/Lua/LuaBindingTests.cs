/*
 * Exercises the Lua bindings of BindingProbe from real scripts: overload choice, argument errors,
 * value conversion, object identity, coroutines and stored callbacks. Most tests run a short
 * script through LuaScript.Run, which returns the script's results as text joined by "|", and
 * compare that text. Others look at the C# side through the globals table or a static property.
 * Every test has a fresh Lua state, but the static members of BindingProbe are shared by them all.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaState _state = LuaScript.NewState();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Because ties go to the overload declared first, the order of the Pick methods in
    /// BindingProbe is part of what these rows check. Moving one can change a result.
    /// </summary>
    [Theory]
    // By count first...
    [InlineData("BindingProbe.Pick()", "()")]
    [InlineData("BindingProbe.Pick(1, 2)", "int,int")]
    // ...then by the Lua types, in declaration order: a whole number is an int, a fraction a double.
    [InlineData("BindingProbe.Pick(3)", "int")]
    [InlineData("BindingProbe.Pick(3.5)", "double")]
    [InlineData("BindingProbe.Pick('x')", "string")]
    [InlineData("BindingProbe.Pick(false)", "bool")]
    [InlineData("BindingProbe.Pick(BindingProbe.New('a'))", "probe")]
    [InlineData("BindingProbe.Pick('a', 2)", "string,int")]
    [InlineData("BindingProbe.Pick(1.5, 'b')", "double,string")]
    // No strict match: the lenient pass takes a number for a string and any number for an int.
    [InlineData("BindingProbe.Pick(1.5, 2.5)", "int,int")]
    [InlineData("BindingProbe.Pick(7, 2)", "int,int")]
    public void OverloadsArePickedByCountThenByType(string call, string expected)
    {
        Assert.Equal(expected, LuaScript.Run(_state, "return " + call));
    }

    /// <summary>
    /// Each row is run as a statement, not after a return, so that property assignments can be
    /// tested too. The number 2^40 is whole but too large for an int, which gives a different
    /// message from a wrong type. Calling Bump with a dot passes 5 as the object itself.
    /// </summary>
    [Theory]
    [InlineData("BindingProbe.Pick({})", "no overload of 'BindingProbe.Pick' takes (table)")]
    [InlineData("BindingProbe.Pick(1, 2, 3)", "no overload of 'BindingProbe.Pick' takes (number, number, number)")]
    [InlineData("BindingProbe.Add('x')", "bad argument #1 to 'BindingProbe.Add' (number expected, got string)")]
    [InlineData("BindingProbe.Add(2^40)", "bad argument #1 to 'BindingProbe.Add' (number has no 32-bit integer representation)")]
    [InlineData("BindingProbe.New(nil)", "bad argument #1 to 'BindingProbe.New' (string expected, got nil)")]
    [InlineData("BindingProbe.Fail('boom')", "InvalidOperationException: boom")]
    [InlineData("BindingProbe.New('a').Count = 3", "property 'Count' of BindingProbe is read-only")]
    [InlineData("BindingProbe.Constant = 3", "property 'Constant' of BindingProbe is read-only")]
    [InlineData("BindingProbe.New('a').Bump(5)", "calling on bad self (BindingProbe expected, got number)")]
    [InlineData("BindingProbe.Twice(function(x) error('inner') end, 1)", "inner")]
    [InlineData("BindingProbe.Doubled({ 1, 'two', 3 })", "bad argument #1 to 'BindingProbe.Doubled' (table of numbers expected, element 2 is a string)")]
    [InlineData("BindingProbe.Doubled({ 2^40 })", "element 1 has no 32-bit integer representation")]
    [InlineData("BindingProbe.Doubled(5)", "bad argument #1 to 'BindingProbe.Doubled' (table expected, got number)")]
    [InlineData("BindingProbe.Join({ 'a', {} })", "table of strings expected, element 2 is a table")]
    public void HostFailuresAreLuaErrorsThatPcallCatches(string call, string message)
    {
        // Each failure is an ordinary Lua error: pcall gets false and the message, positioned at the
        // script's line (line 4 of the test chunk), and the state stays usable.
        var result = LuaScript.Run(_state, "local ok, e = pcall(function()\n " + call + " end) return ok, e");

        // The first result is pcall's false, the second the message.
        Assert.StartsWith("false|", result);
        Assert.Contains(message, result);
        // The call is put on a line of its own so that the position can be checked. The row with
        // 'inner' is exempt, since there the error is raised by the script's function inside the
        // host call and not by the binding.
        if (!call.Contains("error('inner')"))
            Assert.Contains("test\"]:4:", result);
        Assert.Equal("8", LuaScript.Run(_state, "return BindingProbe.Add(4, 4)"));
    }

    /// <summary>
    /// Out parameters follow the return value as extra results: TryHalve(7) gives false, then 3,
    /// then nil for the null note. Enum values cross as plain numbers, so Next(Color.Red) reads as
    /// 2. The escaped zero in the Reverse row shows that strings cross by length and do not end at
    /// a zero byte.
    /// </summary>
    [Theory]
    [InlineData("BindingProbe.TryHalve(8)", "true|4|even")]
    [InlineData("BindingProbe.TryHalve(7)", "false|3|nil")]
    [InlineData("BindingProbe.Add(1)", "11")]
    [InlineData("BindingProbe.Add(1, 2)", "3")]
    [InlineData("BindingProbe.Next(Color.Red)", "2")]
    [InlineData("ProbeColor.Red .. ',' .. ProbeColor.Green", "1,2")]
    [InlineData("BindingProbe.Maybe(true), BindingProbe.Maybe(false)", "5|nil")]
    [InlineData("BindingProbe.Reverse('a\\0b')", "b\0a")]
    [InlineData("BindingProbe.Reverse(nil)", "nil")]
    [InlineData("BindingProbe.Twice(function(x) return x * 3 end, 2)", "18")]
    [InlineData("BindingProbe.Describe({ name = 'row', 1, 2, 3 })", "row:3")]
    [InlineData("BindingProbe.Greeting, BindingProbe.Constant", "hello|42")]
    // Arrays cross as sequences both ways; a number reads as its text in a string array.
    [InlineData("table.concat(BindingProbe.Doubled({ 1, -2, 3 }), ' ')", "2 -4 6")]
    [InlineData("#BindingProbe.Doubled({})", "0")]
    [InlineData("BindingProbe.Join({ 'a', 7, 'c' })", "a,7,c|3")]
    [InlineData("BindingProbe.Join(nil)", "nil|-1")]
    public void ValuesCrossBothWays(string expression, string expected)
    {
        // The local alias lets a row write Color.Red; the global name ProbeColor still works
        // beside it.
        var body = "local Color = ProbeColor return " + expression;
        Assert.Equal(expected, LuaScript.Run(_state, body));
    }

    [Fact]
    public void CoroutinesCallIntoTheHostOnTheirOwnStack()
    {
        // The first resume yields Add(1, 1), which is 2. The second passes 5 as b, and Twice adds
        // it two times to 0, giving 10. A yield inside a callback would have to cross the host's
        // C# frames, which Lua cannot suspend, so it must fail as an error that pcall catches.
        var result = LuaScript.Run(_state, """
            local co = coroutine.create(function(a)
              local b = coroutine.yield(BindingProbe.Add(a, 1))
              return BindingProbe.Twice(function(x) return x + b end, 0)
            end)
            local _, first = coroutine.resume(co, 1)
            local _, second = coroutine.resume(co, 5)
            local yielding = coroutine.wrap(function() return pcall(BindingProbe.Twice, function(x) coroutine.yield() end, 1) end)
            local ok, e = yielding()
            return first, second, ok, e:match('yield across') ~= nil
            """);

        Assert.Equal("2|10|false|true", result);
    }

    [Fact]
    public void InstancesKeepIdentityPropertiesAndMethods()
    {
        // Bump without an argument uses its default of 1, so the two calls make 5. The lookup in
        // seen is the stricter identity check: table keys compare raw and ignore any equality
        // metamethod, so Self must hand back the very same Lua value. An unknown member reads as
        // nil.
        var result = LuaScript.Run(_state, """
            local p = BindingProbe.New('first')
            p.Name = 'renamed'
            p.Color = ProbeColor.Red
            p:Bump()
            p:Bump(4)
            local seen = {}
            seen[p] = true
            return p.Name, p.Count, p.Color, p:Self() == p, seen[p:Self()], tostring(p), p.Missing
            """);

        Assert.Equal("renamed|5|1|true|true|BindingProbe(renamed)|nil", result);
    }

    [Fact]
    public void StaticPropertiesWriteThrough()
    {
        // The property is static and another test expects "hello", so the old value has to come
        // back even when the assertion fails.
        var before = BindingProbe.Greeting;
        try
        {
            LuaScript.Run(_state, "BindingProbe.Greeting = 'changed'");
            Assert.Equal("changed", BindingProbe.Greeting);
        }
        finally
        {
            BindingProbe.Greeting = before;
        }
    }

    [Fact]
    public void ALuaFunctionStoredAsADelegateRunsLaterFromCSharp()
    {
        // The delegate must keep the Lua function alive after this script has ended, as it is
        // called only later from C#.
        LuaScript.Run(_state, "probe = BindingProbe.New('p') probe:Later(function(v) got = v * 2 end)");
        using var globals = _state.Globals;
        var probe = globals.GetObject<BindingProbe>("probe")!;

        probe.RunLater(21);

        // The callback wrote a global, so 21 doubled is visible from here.
        Assert.Equal(42, globals.GetNumber("got"));
        // Storing a second callback replaces the first one in the probe.
        LuaScript.Run(_state, "probe:Later(function() error('late failure') end)");
        // No script is running around this call, so there is no pcall to receive the error. It has
        // to reach the C# caller as a LuaException, with the Lua traceback in its message.
        var failure = Assert.Throws<LuaException>(() => probe.RunLater(1));
        Assert.Contains("late failure", failure.Message);
        Assert.Contains("stack traceback:", failure.Message);
    }
}
