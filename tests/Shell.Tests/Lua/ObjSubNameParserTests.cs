using Assets.NLua.Scripts;
using Assets.Script.Lua;
using Platform.Ui;
using Shell.Tests.Logger;

namespace Shell.Tests.Lua;

[Collection("Engine")]
public sealed class ObjSubNameParserTests
{
    [Theory]
    [InlineData("/", "UiRoot")]
    [InlineData("/a", "UiRoot C:a")]
    [InlineData("a/b", "C:a C:b")]
    [InlineData("../list[2]/title", "P C:list I:2 C:title")]
    // The second index parses because "[" clears the mark of the "]" before it.
    [InlineData("a[1][2]", "C:a I:1 I:2")]
    [InlineData("a[-3]/b", "C:a I:-3 C:b")]
    [InlineData("../", "P")]
    [InlineData("./a\\b", "C:a C:b")]
    [InlineData("..", "")]
    [InlineData("", "")]
    public void Paths_give_their_steps(string path, string steps)
    {
        using var log = new LogCapture();
        var parsed = ObjSubNameParser.Parse(path);
        Assert.NotNull(parsed);
        Assert.Equal(steps, string.Join(" ", parsed.Select(step => step.ToString())));
    }

    [Theory]
    [InlineData("a//b", " format error,many '/' or '\\'")]
    [InlineData("[1]", " invalid format,index must be a child")]
    [InlineData("a[x]", " invalid format,index must has a integer")]
    [InlineData("a[]", " invalid format,index must has a value")]
    [InlineData("a[1]b", " format error,]must be last char")]
    [InlineData(".../", " invalid format,many dot")]
    [InlineData("a.b", " invalid format, dot with other char")]
    [InlineData("a]", " invalid format,index must start with [")]
    [InlineData("a[1/b]", " invalid format, index not end")]
    [InlineData("a[1", " invalid format, index not end")]
    [InlineData("a[1].", " invalid format, dot in []")]
    public void Malformed_paths_are_refused_with_their_reason(string path, string reason)
    {
        using var log = new LogCapture();
        Assert.Null(ObjSubNameParser.Parse(path));
        Assert.Single(log.LinesWith("ParseName:" + path + reason));
    }

    [Fact]
    public void FindObject_walks_names_indexes_and_parents_and_allocates_nothing_once_warm()
    {
        using var log = new LogCapture();
        var root = new UiComponent { Name = "screen" };
        var list = new UiComponent { Name = "list" };
        var title = new UiImage { Name = "title" };
        var row = new UiComponent { Name = "row" };
        var icon = new UiImage { Name = "icon" };
        root.AddChild(list);
        root.AddChild(title);
        list.AddChild(new UiImage { Name = "first" });
        list.AddChild(row);
        row.AddChild(icon);

        Assert.Same(icon, LuaUseKit.FindObject(root, "list[1][0]"));
        Assert.Same(title, LuaUseKit.FindObject(icon, "../../../title"));
        Assert.Same(root, LuaUseKit.FindObject(root, ".."));
        Assert.Null(LuaUseKit.FindObject(root, "list/missing"));
        Assert.Null(LuaUseKit.FindObject(title, "child"));
        Assert.Null(LuaUseKit.FindObject(null, "list"));

        Assert.Same(icon, LuaUseKit.FindObject(icon, "../../../list[1]/icon"));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            LuaUseKit.FindObject(icon, "../../../list[1]/icon");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
