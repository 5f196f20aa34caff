using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A navigation mesh as a grid of square cells over the walkable ground: each cell has the ground's
/// height, its area (0 to 31, or none where there is no ground), whether it is walkable (ground nearer to
/// a wall than the agent radius is not), and how many carving obstacles cover it. An agent walks from a
/// cell to its eight neighbours when both are walkable, the height step is at most the climb, and a
/// diagonal step does not cut the corner of an unwalkable cell. Main thread only.
/// </summary>
public sealed partial class NavMeshData
{
    /// <summary>Area value of a cell without ground.</summary>
    internal const byte NoArea = byte.MaxValue;

    private readonly float[] _heights;
    private readonly byte[] _areas;
    private readonly bool[] _walkable;
    private readonly ushort[] _carves;
    private NavMeshPathfinder? _pathfinder;
    private int[]? _standMasks;

    internal NavMeshData(NavMeshBuildSettings settings, float originX, float originZ, int width, int depth)
    {
        Settings = settings;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        var cells = width * depth;
        _heights = new float[cells];
        _areas = new byte[cells];
        _walkable = new bool[cells];
        _carves = new ushort[cells];
        Array.Fill(_areas, NoArea);
    }

    public NavMeshBuildSettings Settings { get; }

    public float CellSize => Settings.CellSize;

    /// <summary>World x of the grid's first column edge.</summary>
    public float OriginX { get; }

    /// <summary>World z of the grid's first row edge.</summary>
    public float OriginZ { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    public int CellCount => _heights.Length;

    /// <summary>Counts every change of walkability (carving); paths computed before a change may cross new holes.</summary>
    public int Version { get; private set; }

    /// <summary>How far a query's source or target may lie from the mesh and still be taken as on it.</summary>
    public float SnapDistance => MathF.Max(2f * Settings.CellSize, Settings.AgentRadius + Settings.CellSize);

    /// <summary>The cell under a world point (its y ignored); false outside the grid.</summary>
    public bool TryGetCell(float x, float z, out int cell)
    {
        var column = (int)MathF.Floor((x - OriginX) / CellSize);
        var row = (int)MathF.Floor((z - OriginZ) / CellSize);
        if ((uint)column >= (uint)Width || (uint)row >= (uint)Depth)
        {
            cell = -1;
            return false;
        }
        cell = row * Width + column;
        return true;
    }

    /// <summary>The centre of a cell on its ground.</summary>
    public Vector3 CellCentre(int cell)
    {
        var column = cell % Width;
        var row = cell / Width;
        return new Vector3(OriginX + (column + 0.5f) * CellSize, _heights[cell], OriginZ + (row + 0.5f) * CellSize);
    }

    /// <summary>Ground height of a cell.</summary>
    public float CellHeight(int cell) => _heights[cell];

    /// <summary>An agent whose area mask is <paramref name="areaMask"/> may stand on the cell.</summary>
    public bool IsWalkable(int cell, int areaMask) =>
        _walkable[cell] && _carves[cell] == 0 && (areaMask & (1 << _areas[cell])) != 0;

    internal bool HasGround(int cell) => _areas[cell] != NoArea;

    /// <summary>An agent may step from <paramref name="from"/> to the neighbouring <paramref name="to"/>.</summary>
    internal bool CanStep(int from, int to, int areaMask) =>
        IsWalkable(to, areaMask) && MathF.Abs(_heights[to] - _heights[from]) <= Settings.AgentClimb;

    /// <summary>
    /// Per cell, the area bit of a cell an agent may stand on (0 for none: no ground, too near a wall, or
    /// carved), for the path search's inner loop; made on first use and kept up to date by carving.
    /// </summary>
    internal int[] StandMasks
    {
        get
        {
            if (_standMasks == null)
            {
                _standMasks = new int[CellCount];
                for (var cell = 0; cell < _standMasks.Length; cell++)
                    _standMasks[cell] = StandMask(cell);
            }
            return _standMasks;
        }
    }

    private int StandMask(int cell) => _walkable[cell] && _carves[cell] == 0 ? 1 << _areas[cell] : 0;

    internal float[] Heights => _heights;

    internal NavMeshPathfinder Pathfinder => _pathfinder ??= new NavMeshPathfinder(this);

    internal void SetGround(int cell, float height, byte area)
    {
        _heights[cell] = height;
        _areas[cell] = area;
        _walkable[cell] = area != NoArea;
        if (_standMasks != null)
            _standMasks[cell] = StandMask(cell);
    }

    internal void SetUnwalkable(int cell)
    {
        _walkable[cell] = false;
        if (_standMasks != null)
            _standMasks[cell] = 0;
    }

    /// <summary>
    /// Adds (<paramref name="delta"/> 1) or removes (−1) a carving footprint: every cell whose centre lies
    /// within the agent radius of the rectangle, and whose ground lies within the footprint's height range
    /// (give or take the climb), is covered. Removing the same footprint restores exactly the cells it covered.
    /// </summary>
    internal void Carve(in CarveFootprint footprint, int delta)
    {
        var radius = Settings.AgentRadius;
        var reach = footprint.BoundingHalfX + radius;
        var reachZ = footprint.BoundingHalfZ + radius;
        var firstColumn = Math.Max(0, (int)MathF.Floor((footprint.Centre.X - reach - OriginX) / CellSize));
        var lastColumn = Math.Min(Width - 1, (int)MathF.Floor((footprint.Centre.X + reach - OriginX) / CellSize));
        var firstRow = Math.Max(0, (int)MathF.Floor((footprint.Centre.Y - reachZ - OriginZ) / CellSize));
        var lastRow = Math.Min(Depth - 1, (int)MathF.Floor((footprint.Centre.Y + reachZ - OriginZ) / CellSize));
        var changed = false;
        for (var row = firstRow; row <= lastRow; row++)
        {
            var z = OriginZ + (row + 0.5f) * CellSize;
            for (var column = firstColumn; column <= lastColumn; column++)
            {
                var cell = row * Width + column;
                var height = _heights[cell];
                if (_areas[cell] == NoArea || height < footprint.Bottom - Settings.AgentClimb || height > footprint.Top + Settings.AgentClimb)
                    continue;
                var x = OriginX + (column + 0.5f) * CellSize;
                if (footprint.DistanceTo(x, z) > radius)
                    continue;
                if (delta > 0)
                {
                    if (_carves[cell] < ushort.MaxValue)
                        _carves[cell]++;
                }
                else if (_carves[cell] > 0)
                {
                    _carves[cell]--;
                }
                if (_standMasks != null)
                    _standMasks[cell] = StandMask(cell);
                changed = true;
            }
        }
        if (changed)
            Version++;
    }
}
