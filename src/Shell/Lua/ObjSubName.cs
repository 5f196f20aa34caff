using System.Globalization;
using Platform.Ui;

namespace Assets.NLua.Scripts;

/// <summary>One step of an object path: to the UI root, to the parent, to a child by name or by position.</summary>
public sealed class ObjSubName
{
    public const int ObjSubNameRoot = 0;
    public const int ObjSubNameCurrent = 1;
    public const int ObjSubNameParent = 2;
    public const int ObjSubNameChild = 3;
    public const int ObjSubNameIndexChild = 4;

    public int Type { get; internal set; }

    /// <summary>The child's name, for <see cref="ObjSubNameChild"/>.</summary>
    public string? ChildName { get; internal set; }

    /// <summary>The child's position, for <see cref="ObjSubNameIndexChild"/>.</summary>
    public int ChildIndex { get; internal set; }

    public override string ToString() => Type switch
    {
        ObjSubNameParent => "P",
        ObjSubNameChild => "C:" + ChildName,
        ObjSubNameIndexChild => "I:" + ChildIndex.ToString(CultureInfo.InvariantCulture),
        ObjSubNameRoot => nameof(UiRoot),
        _ => "ERR",
    };
}
