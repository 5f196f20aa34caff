using System.Globalization;
using Platform.Engine;

namespace Assets.NLua.Scripts;

/// <summary>
/// Parses object path texts such as "../list[2]/title" into steps. Segments are separated by "/" or a
/// backslash; a leading separator starts at the UI root; ".." followed by a separator steps to the parent
/// and "." stays; any other run of characters names a child, which may be followed by indexes in square
/// brackets, each a signed 32-bit decimal number ("a[1][2]" selects child 2 of child 1 of a).
/// </summary>
/// <remarks>
/// One shared parser state, main thread only: the returned list and its steps are reused by the next
/// <see cref="Parse"/>. After warm-up a parse allocates nothing: steps come from a pool, child names are
/// kept in a table of names seen before, and the character buffer only grows.
/// </remarks>
public static class ObjSubNameParser
{
    /// <summary>Distinct child names kept for reuse; past this, new names are made afresh each time.</summary>
    public const int MaxKeptNames = 4096;

    private static readonly List<ObjSubName> _subNames = new();
    private static readonly List<ObjSubName> _pool = new();
    private static readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _nameLookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();
    // The last names made or found, checked before the table: paths mostly repeat the same few names.
    private static readonly string[] _recentNames = new string[8];
    private static int _recentNext;
    private static char[] _buffer = new char[64];
    private static int _bufferLength;
    private static int _dotCount;
    private static string _name = string.Empty;
    private static bool _leftSquareFound;
    private static bool _rightSquareFound;

    /// <summary>The steps of <paramref name="name"/>, or null (with an error line) when the path is malformed. Valid until the next parse.</summary>
    public static List<ObjSubName>? Parse(string? name)
    {
        _subNames.Clear();
        _bufferLength = 0;
        _dotCount = 0;
        _leftSquareFound = false;
        _rightSquareFound = false;
        _name = name ?? string.Empty;
        foreach (var c in _name)
        {
            var error = Step(c);
            if (error != null)
                return Fail(error);
        }
        if (_leftSquareFound)
            return Fail(" invalid format, index not end");
        if (_bufferLength > 0)
            AddChild();
        return _subNames;
    }

    private static string? Step(char c)
    {
        switch (c)
        {
            case '.':
                if (_leftSquareFound || _rightSquareFound)
                    return " invalid format, dot in []";
                if (_bufferLength > 0)
                    return " invalid format, dot with other char";
                if (_dotCount >= 2)
                    return " invalid format,many dot";
                _dotCount++;
                return null;
            case '/':
            case '\\':
                if (_leftSquareFound)
                    return " invalid format, index not end";
                var afterIndex = _rightSquareFound;
                _rightSquareFound = false;
                if (_dotCount > 0)
                {
                    if (_dotCount == 2)
                        Add(ObjSubName.ObjSubNameParent, null, 0);
                    _dotCount = 0;
                    return null;
                }
                if (_bufferLength > 0)
                {
                    AddChild();
                    return null;
                }
                if (!afterIndex)
                {
                    if (_subNames.Count > 0)
                        return " format error,many '/' or '\\'";
                    Add(ObjSubName.ObjSubNameRoot, null, 0);
                }
                return null;
            case '[':
                if (_bufferLength == 0 && !_rightSquareFound)
                    return " invalid format,index must be a child";
                _leftSquareFound = true;
                // Cleared here so that a second index ("a[1][2]") reads its digits.
                _rightSquareFound = false;
                if (_bufferLength > 0)
                    AddChild();
                return null;
            case ']':
                if (!_leftSquareFound)
                    return " invalid format,index must start with [";
                if (_bufferLength == 0)
                    return " invalid format,index must has a value";
                _leftSquareFound = false;
                _rightSquareFound = true;
                if (!int.TryParse(_buffer.AsSpan(0, _bufferLength), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
                    return " invalid format,index must has a integer";
                Add(ObjSubName.ObjSubNameIndexChild, null, index);
                _bufferLength = 0;
                return null;
            default:
                if (_rightSquareFound)
                    return " format error,]must be last char";
                if (_bufferLength == _buffer.Length)
                    Array.Resize(ref _buffer, _buffer.Length * 2);
                _buffer[_bufferLength++] = c;
                return null;
        }
    }

    private static List<ObjSubName>? Fail(string error)
    {
        EngineLog.Error("ParseName:" + _name + error);
        _subNames.Clear();
        return null;
    }

    private static void AddChild()
    {
        Add(ObjSubName.ObjSubNameChild, KeptName(_buffer.AsSpan(0, _bufferLength)), 0);
        _bufferLength = 0;
    }

    private static string KeptName(ReadOnlySpan<char> name)
    {
        foreach (var recent in _recentNames)
        {
            if (recent != null && name.SequenceEqual(recent))
                return recent;
        }
        if (!_nameLookup.TryGetValue(name, out var kept))
        {
            kept = name.ToString();
            if (_names.Count < MaxKeptNames)
                _names.Add(kept, kept);
        }
        _recentNames[_recentNext] = kept;
        _recentNext = (_recentNext + 1) & (_recentNames.Length - 1);
        return kept;
    }

    private static void Add(int type, string? childName, int childIndex)
    {
        var count = _subNames.Count;
        if (count == _pool.Count)
            _pool.Add(new ObjSubName());
        var step = _pool[count];
        step.Type = type;
        step.ChildName = childName;
        step.ChildIndex = childIndex;
        _subNames.Add(step);
    }
}
