namespace Assets.Script.Fight.Object;

/// <summary>The index of the record under the sync buffer's cursor: its id, key count, and where each pair's key and value lie.</summary>
public sealed class ObjectData
{
    /// <summary>A record holds at most this many pairs (its count is one byte).</summary>
    public const int MaxPairs = 256;

    private readonly byte[] _key = new byte[MaxPairs];
    private readonly int[] _pos = new int[MaxPairs];

    public int Uid { get; set; }

    public int Count { get; set; }

    public byte GetKey(int index) => _key[index];

    public void SetKey(int index, byte key) => _key[index] = key;

    /// <summary>Buffer offset of pair <paramref name="index"/>'s value.</summary>
    public int GetPos(int index) => _pos[index];

    public void SetPos(int index, int pos) => _pos[index] = pos;

    // The record parser fills these in place (one pass, no call per pair).
    internal byte[] Keys => _key;

    internal int[] Positions => _pos;
}
