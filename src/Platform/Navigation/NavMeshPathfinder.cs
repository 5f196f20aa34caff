using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A* over the cells of one mesh, then string pulling: the cell chain becomes the few corners where a
/// straight walk has to turn. Every buffer is sized to the mesh once and reused; a search stamps the cells
/// it touches, so nothing is cleared between searches and a query allocates nothing.
/// </summary>
internal sealed class NavMeshPathfinder
{
    private static readonly float Diagonal = MathF.Sqrt(2f);

    private const float TieBreak = 1.001f;
    private const float LineTieBreak = 0.001f;

    private readonly NavMeshData _mesh;
    private readonly float[] _cost;
    private readonly float[] _estimate;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly int[] _heapSlot;
    private readonly int[] _heap;
    private int[] _chain = new int[256];
    private int _search;
    private int _heapCount;
    // Unit direction (x, z) from the goal back to the start of the current search.
    private Vector2 _lineDirection;

    /// <summary>Cells the last search took off its open list, for tuning and benchmarks.</summary>
    public int LastExpanded { get; private set; }


    public NavMeshPathfinder(NavMeshData mesh)
    {
        _mesh = mesh;
        var cells = mesh.CellCount;
        _cost = new float[cells];
        _estimate = new float[cells];
        _parent = new int[cells];
        _stamp = new int[cells];
        _heapSlot = new int[cells];
        _heap = new int[cells];
    }

    /// <summary>Fills <paramref name="path"/>; false (status invalid) when no path starts at the source.</summary>
    public bool FindPath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var snap = _mesh.SnapDistance;
        if (!_mesh.SamplePosition(source, snap, areaMask, out var start))
            return false;
        var goalKnown = _mesh.SamplePosition(target, snap, areaMask, out var goal);
        if (!goalKnown && !IsOverGround(target))
            return false;
        _mesh.TryGetCell(start.Position.X, start.Position.Z, out var startCell);
        var goalCell = -1;
        var goalPoint = new Vector2(target.X, target.Z);
        if (goalKnown)
        {
            // Costs run between cell centres, so the estimate aims at the goal cell's centre: then the
            // goal's own estimate is the true cost and the search stops as soon as it could.
            _mesh.TryGetCell(goal.Position.X, goal.Position.Z, out goalCell);
            var centre = _mesh.CellCentre(goalCell);
            goalPoint = new Vector2(centre.X, centre.Z);
        }

        var reached = Search(startCell, goalCell, goalPoint, areaMask, out var endCell);
        var chainLength = BuildChain(endCell);
        var end = reached ? goal.Position : ClosestPointInCell(endCell, goalPoint);
        Pull(start.Position, end, chainLength, areaMask, path);
        path.Status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private bool IsOverGround(Vector3 point) => _mesh.TryGetCell(point.X, point.Z, out var cell) && _mesh.HasGround(cell);

    /// <summary>
    /// A* from <paramref name="startCell"/>. True when <paramref name="goalCell"/> was reached; otherwise
    /// <paramref name="endCell"/> is the reached cell nearest to the goal point (fewest steps among equals).
    /// </summary>
    private bool Search(int startCell, int goalCell, Vector2 goalPoint, int areaMask, out int endCell)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
        _heapCount = 0;
        LastExpanded = 0;
        var cellSize = _mesh.CellSize;
        var startCentre = _mesh.CellCentre(startCell);
        var toStart = new Vector2(startCentre.X, startCentre.Z) - goalPoint;
        _lineDirection = toStart.LengthSquared() > 1e-12f ? Vector2.Normalize(toStart) : Vector2.UnitX;
        Open(startCell, -1, 0f, Heuristic(startCell, goalPoint));
        endCell = startCell;
        var bestRemaining = float.PositiveInfinity;
        var width = _mesh.Width;
        var depth = _mesh.Depth;
        var stand = _mesh.StandMasks;
        var heights = _mesh.Heights;
        var climb = _mesh.Settings.AgentClimb;
        var straight = cellSize;
        var diagonal = Diagonal * cellSize;
        while (_heapCount > 0)
        {
            var cell = Pop();
            LastExpanded++;
            if (cell == goalCell)
            {
                endCell = cell;
                return true;
            }
            var remaining = _estimate[cell] - _cost[cell];
            if (remaining < bestRemaining)
            {
                bestRemaining = remaining;
                endCell = cell;
            }
            var column = cell % width;
            var row = cell / width;
            var height = heights[cell];
            var cost = _cost[cell];
            // Which of the four straight neighbours take a step: a diagonal step needs both beside it.
            var west = column > 0 && CanEnter(stand, heights, cell - 1, areaMask, height, climb);
            var east = column < width - 1 && CanEnter(stand, heights, cell + 1, areaMask, height, climb);
            var south = row > 0 && CanEnter(stand, heights, cell - width, areaMask, height, climb);
            var north = row < depth - 1 && CanEnter(stand, heights, cell + width, areaMask, height, climb);
            if (west)
                Relax(cell - 1, cell, cost + straight, column - 1, row, goalPoint);
            if (east)
                Relax(cell + 1, cell, cost + straight, column + 1, row, goalPoint);
            if (south)
            {
                Relax(cell - width, cell, cost + straight, column, row - 1, goalPoint);
                if (west && CanEnter(stand, heights, cell - width - 1, areaMask, height, climb))
                    Relax(cell - width - 1, cell, cost + diagonal, column - 1, row - 1, goalPoint);
                if (east && CanEnter(stand, heights, cell - width + 1, areaMask, height, climb))
                    Relax(cell - width + 1, cell, cost + diagonal, column + 1, row - 1, goalPoint);
            }
            if (north)
            {
                Relax(cell + width, cell, cost + straight, column, row + 1, goalPoint);
                if (west && CanEnter(stand, heights, cell + width - 1, areaMask, height, climb))
                    Relax(cell + width - 1, cell, cost + diagonal, column - 1, row + 1, goalPoint);
                if (east && CanEnter(stand, heights, cell + width + 1, areaMask, height, climb))
                    Relax(cell + width + 1, cell, cost + diagonal, column + 1, row + 1, goalPoint);
            }
        }
        return false;
    }

    /// <summary>
    /// Octile distance from the cell's centre to the goal point: the length of the best eight-way walk
    /// without obstacles, never more than the real cost and much closer to it than the straight line.
    /// Two small terms break the ties between the many equally short eight-way walks, which would
    /// otherwise all be searched: nearer the goal first, then nearer the straight line from the start.
    /// Paths stay within a fraction of a percent of the shortest.
    /// </summary>
    private float Heuristic(int cell, Vector2 goalPoint) => Heuristic(cell % _mesh.Width, cell / _mesh.Width, goalPoint);

    private float Heuristic(int column, int row, Vector2 goalPoint)
    {
        var cellSize = _mesh.CellSize;
        var x = _mesh.OriginX + (column + 0.5f) * cellSize - goalPoint.X;
        var z = _mesh.OriginZ + (row + 0.5f) * cellSize - goalPoint.Y;
        var dx = MathF.Abs(x);
        var dz = MathF.Abs(z);
        var octile = MathF.Max(dx, dz) + (Diagonal - 1f) * MathF.Min(dx, dz);
        var offLine = MathF.Abs(x * _lineDirection.Y - z * _lineDirection.X);
        return octile * TieBreak + offLine * LineTieBreak;
    }

    private static bool CanEnter(int[] stand, float[] heights, int cell, int areaMask, float fromHeight, float climb) =>
        (stand[cell] & areaMask) != 0 && MathF.Abs(heights[cell] - fromHeight) <= climb;

    /// <summary>Opens <paramref name="next"/> or lowers its cost when <paramref name="cost"/> through <paramref name="cell"/> is cheaper.</summary>
    private void Relax(int next, int cell, float cost, int column, int row, Vector2 goalPoint)
    {
        if (_stamp[next] != _search)
        {
            Open(next, cell, cost, cost + Heuristic(column, row, goalPoint));
            return;
        }
        if (_heapSlot[next] < 0 || cost >= _cost[next])
            return;
        _estimate[next] += cost - _cost[next];
        _cost[next] = cost;
        _parent[next] = cell;
        Up(_heapSlot[next]);
    }

    /// <summary>Writes the cells from the start to <paramref name="endCell"/> into the chain buffer; returns their count.</summary>
    private int BuildChain(int endCell)
    {
        var count = 0;
        for (var cell = endCell; cell >= 0; cell = _parent[cell])
            count++;
        if (_chain.Length < count)
            _chain = new int[Math.Max(count, _chain.Length * 2)];
        var index = count;
        for (var cell = endCell; cell >= 0; cell = _parent[cell])
            _chain[--index] = cell;
        return count;
    }

    /// <summary>
    /// String pulling along the chain: from each corner, go on to a far chain cell still in a straight
    /// clear line, and turn there. The far cell is found by doubling the look-ahead until the line is
    /// blocked, then halving back between the last clear and the first blocked cell, so a corner costs a
    /// few line walks rather than one per chain cell. Corners other than the ends are cell centres.
    /// </summary>
    private void Pull(Vector3 start, Vector3 end, int chainLength, int areaMask, NavMeshPath path)
    {
        path.Add(start);
        var anchor = start;
        var index = 0;
        var last = chainLength - 1;
        while (index < last && !_mesh.IsLineClear(anchor, end, areaMask))
        {
            // Chain cells index + 1 .. last - 1 are candidates; the next one is always in a clear line.
            var clear = index + 1;
            var blocked = last;
            var step = 1;
            while (clear + step < blocked)
            {
                var probe = clear + step;
                if (_mesh.IsLineClear(anchor, _mesh.CellCentre(_chain[probe]), areaMask))
                {
                    clear = probe;
                    step *= 2;
                }
                else
                {
                    blocked = probe;
                    break;
                }
            }
            while (blocked - clear > 1)
            {
                var middle = (clear + blocked) / 2;
                if (_mesh.IsLineClear(anchor, _mesh.CellCentre(_chain[middle]), areaMask))
                    clear = middle;
                else
                    blocked = middle;
            }
            anchor = _mesh.CellCentre(_chain[clear]);
            path.Add(anchor);
            index = clear;
        }
        if (Vector3.DistanceSquared(anchor, end) > 1e-10f || path.CornerCount == 1)
            path.Add(end);
    }

    private Vector3 ClosestPointInCell(int cell, Vector2 point)
    {
        var centre = _mesh.CellCentre(cell);
        var half = _mesh.CellSize * 0.499f;
        return new Vector3(Math.Clamp(point.X, centre.X - half, centre.X + half), centre.Y, Math.Clamp(point.Y, centre.Z - half, centre.Z + half));
    }

    private void Open(int cell, int parent, float cost, float estimate)
    {
        _stamp[cell] = _search;
        _cost[cell] = cost;
        _estimate[cell] = estimate;
        _parent[cell] = parent;
        _heap[_heapCount] = cell;
        _heapSlot[cell] = _heapCount;
        _heapCount++;
        Up(_heapCount - 1);
    }

    private int Pop()
    {
        var top = _heap[0];
        _heapSlot[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapSlot[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private bool Before(int a, int b)
    {
        var fa = _estimate[a];
        var fb = _estimate[b];
        return fa < fb || (fa == fb && _cost[a] > _cost[b]);
    }

    private void Up(int slot)
    {
        var cell = _heap[slot];
        while (slot > 0)
        {
            var parentSlot = (slot - 1) >> 1;
            var parent = _heap[parentSlot];
            if (!Before(cell, parent))
                break;
            _heap[slot] = parent;
            _heapSlot[parent] = slot;
            slot = parentSlot;
        }
        _heap[slot] = cell;
        _heapSlot[cell] = slot;
    }

    private void Down(int slot)
    {
        var cell = _heap[slot];
        while (true)
        {
            var child = slot * 2 + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && Before(_heap[child + 1], _heap[child]))
                child++;
            if (!Before(_heap[child], cell))
                break;
            _heap[slot] = _heap[child];
            _heapSlot[_heap[slot]] = slot;
            slot = child;
        }
        _heap[slot] = cell;
        _heapSlot[cell] = slot;
    }
}
