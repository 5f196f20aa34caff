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
            _mesh.TryGetCell(goal.Position.X, goal.Position.Z, out goalCell);
            goalPoint = new Vector2(goal.Position.X, goal.Position.Z);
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
        var cellSize = _mesh.CellSize;
        Open(startCell, -1, 0f, Heuristic(startCell, goalPoint));
        endCell = startCell;
        var bestRemaining = float.PositiveInfinity;
        var width = _mesh.Width;
        var depth = _mesh.Depth;
        while (_heapCount > 0)
        {
            var cell = Pop();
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
            for (var dz = -1; dz <= 1; dz++)
            {
                var nextRow = row + dz;
                if ((uint)nextRow >= (uint)depth)
                    continue;
                for (var dx = -1; dx <= 1; dx++)
                {
                    var nextColumn = column + dx;
                    if ((dx == 0 && dz == 0) || (uint)nextColumn >= (uint)width)
                        continue;
                    var next = nextRow * width + nextColumn;
                    if (!_mesh.CanStep(cell, next, areaMask))
                        continue;
                    if (dx != 0 && dz != 0
                        && (!_mesh.CanStep(cell, row * width + nextColumn, areaMask) || !_mesh.CanStep(cell, nextRow * width + column, areaMask)))
                        continue;
                    var cost = _cost[cell] + (dx != 0 && dz != 0 ? Diagonal : 1f) * cellSize;
                    if (_stamp[next] == _search)
                    {
                        if (_heapSlot[next] < 0 || cost >= _cost[next])
                            continue;
                        _cost[next] = cost;
                        _parent[next] = cell;
                        _estimate[next] = cost + Heuristic(next, goalPoint);
                        Up(_heapSlot[next]);
                    }
                    else
                    {
                        Open(next, cell, cost, cost + Heuristic(next, goalPoint));
                    }
                }
            }
        }
        return false;
    }

    private float Heuristic(int cell, Vector2 goalPoint)
    {
        var centre = _mesh.CellCentre(cell);
        return Vector2.Distance(new Vector2(centre.X, centre.Z), goalPoint);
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
    /// String pulling along the chain: from each corner, walk on to the farthest chain cell still in a
    /// straight clear line, and turn there. Corners other than the ends are cell centres.
    /// </summary>
    private void Pull(Vector3 start, Vector3 end, int chainLength, int areaMask, NavMeshPath path)
    {
        path.Add(start);
        var anchor = start;
        var index = 0;
        while (true)
        {
            if (index >= chainLength - 1 || _mesh.IsLineClear(anchor, end, areaMask))
                break;
            var farthest = index + 1;
            while (farthest + 1 < chainLength - 1 && _mesh.IsLineClear(anchor, _mesh.CellCentre(_chain[farthest + 1]), areaMask))
                farthest++;
            anchor = _mesh.CellCentre(_chain[farthest]);
            path.Add(anchor);
            index = farthest;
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
