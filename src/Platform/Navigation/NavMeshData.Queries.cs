using System.Numerics;

namespace Platform.Navigation;

public sealed partial class NavMeshData
{
    // Keeps sampled points this far inside their cell, so the point's own cell is the one it was taken from.
    private const float InsetFraction = 1e-3f;

    /// <summary>
    /// The point of the mesh nearest to <paramref name="source"/> (3D distance) among the cells of the
    /// area mask, when one lies within <paramref name="maxDistance"/>.
    /// </summary>
    public bool SamplePosition(Vector3 source, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0) || !float.IsFinite(source.X) || !float.IsFinite(source.Z))
            return false;
        var reach = MathF.Min(maxDistance, (Width + Depth) * CellSize);
        var firstColumn = Math.Max(0, (int)MathF.Floor((source.X - reach - OriginX) / CellSize));
        var lastColumn = Math.Min(Width - 1, (int)MathF.Floor((source.X + reach - OriginX) / CellSize));
        var firstRow = Math.Max(0, (int)MathF.Floor((source.Z - reach - OriginZ) / CellSize));
        var lastRow = Math.Min(Depth - 1, (int)MathF.Floor((source.Z + reach - OriginZ) / CellSize));
        var best = maxDistance * maxDistance;
        var bestCell = -1;
        var bestPoint = Vector3.Zero;
        var inset = CellSize * InsetFraction;
        // A point over a walkable cell keeps its own x and z; points taken from other cells sit just inside them.
        var hasOwnCell = TryGetCell(source.X, source.Z, out var ownCell) && IsWalkable(ownCell, areaMask);
        for (var row = firstRow; row <= lastRow; row++)
        {
            var rowStart = OriginZ + row * CellSize;
            var z = Math.Clamp(source.Z, rowStart + inset, rowStart + CellSize - inset);
            var dz = z - source.Z;
            if (dz * dz > best)
                continue;
            for (var column = firstColumn; column <= lastColumn; column++)
            {
                var cell = row * Width + column;
                if (!IsWalkable(cell, areaMask))
                    continue;
                var columnStart = OriginX + column * CellSize;
                var x = Math.Clamp(source.X, columnStart + inset, columnStart + CellSize - inset);
                var point = hasOwnCell && cell == ownCell ? new Vector3(source.X, _heights[cell], source.Z) : new Vector3(x, _heights[cell], z);
                var distance = Vector3.DistanceSquared(point, source);
                if (distance <= best)
                {
                    best = distance;
                    bestCell = cell;
                    bestPoint = point;
                }
            }
        }
        if (bestCell < 0)
            return false;
        hit = new NavMeshHit { Position = bestPoint, Distance = MathF.Sqrt(best), Mask = 1 << _areas[bestCell], Hit = true };
        return true;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="source"/> to <paramref name="target"/> over the mesh.
    /// True when it is stopped (by a cell outside the mask, without ground, carved, or a step higher than
    /// the climb), with the stop point and the edge's normal; false when it reaches the target, with the
    /// target on the ground. A source off the mesh stops at once.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        Vector3 from;
        if (TryGetCell(source.X, source.Z, out var own) && IsWalkable(own, areaMask) && MathF.Abs(source.Y - _heights[own]) <= Settings.AgentClimb)
        {
            // Standing on the mesh already (the usual case for agents): no search for the nearest point.
            from = new Vector3(source.X, _heights[own], source.Z);
        }
        else if (SamplePosition(source, SnapDistance, areaMask, out var start))
        {
            from = start.Position;
        }
        else
        {
            hit = new NavMeshHit { Position = source, Hit = true };
            return true;
        }
        var blocked = Walk(from, target, areaMask, out var stopFraction, out var lastCell, out var normal);
        var horizontal = new Vector2(target.X - from.X, target.Z - from.Z);
        var length = horizontal.Length();
        if (!blocked)
        {
            hit = new NavMeshHit { Position = new Vector3(target.X, _heights[lastCell], target.Z), Distance = length, Mask = 1 << _areas[lastCell] };
            return false;
        }
        // Step back a little from the edge so the stop point lies on the last walkable cell.
        var back = length > 0 ? MathF.Min(stopFraction, CellSize * InsetFraction / length) : 0f;
        var fraction = stopFraction - back;
        var point = new Vector3(from.X + horizontal.X * fraction, _heights[lastCell], from.Z + horizontal.Y * fraction);
        hit = new NavMeshHit { Position = point, Normal = normal, Distance = length * fraction, Mask = 1 << _areas[lastCell], Hit = true };
        return true;
    }

    /// <summary>The straight line between two points of the mesh stays on walkable cells of the mask.</summary>
    internal bool IsLineClear(Vector3 from, Vector3 to, int areaMask) => !Walk(from, to, areaMask, out _, out _, out _);

    /// <summary>
    /// Visits the cells the line from <paramref name="from"/> (which must lie on a cell) to
    /// <paramref name="to"/> crosses, in order (grid traversal in the horizontal plane). Returns true when
    /// a cell cannot be stepped onto, with the fraction of the line where it starts, the last cell stood on
    /// and the normal of the edge; false when the whole line is walkable, with the target's cell.
    /// A line through a grid corner passes only when both cells beside the corner are walkable.
    /// </summary>
    private bool Walk(Vector3 from, Vector3 to, int areaMask, out float stopFraction, out int lastCell, out Vector3 normal)
    {
        stopFraction = 0;
        normal = Vector3.Zero;
        var gx = (from.X - OriginX) / CellSize;
        var gz = (from.Z - OriginZ) / CellSize;
        var ex = (to.X - OriginX) / CellSize;
        var ez = (to.Z - OriginZ) / CellSize;
        var column = (int)MathF.Floor(gx);
        var row = (int)MathF.Floor(gz);
        lastCell = row * Width + column;
        if ((uint)column >= (uint)Width || (uint)row >= (uint)Depth || !IsWalkable(lastCell, areaMask))
            return true;
        var endColumn = (int)MathF.Floor(ex);
        var endRow = (int)MathF.Floor(ez);
        var dx = ex - gx;
        var dz = ez - gz;
        var stepColumn = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepRow = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var deltaX = stepColumn != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var deltaZ = stepRow != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var nextX = stepColumn > 0 ? (column + 1 - gx) * deltaX : stepColumn < 0 ? (gx - column) * deltaX : float.PositiveInfinity;
        var nextZ = stepRow > 0 ? (row + 1 - gz) * deltaZ : stepRow < 0 ? (gz - row) * deltaZ : float.PositiveInfinity;
        var steps = Math.Abs(endColumn - column) + Math.Abs(endRow - row);
        const float cornerTolerance = 1e-6f;
        for (var i = 0; i < steps && (column != endColumn || row != endRow); i++)
        {
            int nextColumn = column, nextRow = row;
            float fraction;
            if (nextX < nextZ - cornerTolerance)
            {
                fraction = nextX;
                nextColumn += stepColumn;
                nextX += deltaX;
                normal = new Vector3(-stepColumn, 0, 0);
            }
            else if (nextZ < nextX - cornerTolerance)
            {
                fraction = nextZ;
                nextRow += stepRow;
                nextZ += deltaZ;
                normal = new Vector3(0, 0, -stepRow);
            }
            else
            {
                // Through a corner: both cells beside it must take the step, or the line squeezes between two walls.
                fraction = nextX;
                var sideA = row * Width + column + stepColumn;
                var sideB = (row + stepRow) * Width + column;
                var sideAInside = (uint)(column + stepColumn) < (uint)Width;
                var sideBInside = (uint)(row + stepRow) < (uint)Depth;
                if (!sideAInside || !CanStep(lastCell, sideA, areaMask))
                {
                    normal = new Vector3(-stepColumn, 0, 0);
                    stopFraction = fraction;
                    return true;
                }
                if (!sideBInside || !CanStep(lastCell, sideB, areaMask))
                {
                    normal = new Vector3(0, 0, -stepRow);
                    stopFraction = fraction;
                    return true;
                }
                nextColumn += stepColumn;
                nextRow += stepRow;
                nextX += deltaX;
                nextZ += deltaZ;
                normal = Vector3.Normalize(new Vector3(-stepColumn, 0, -stepRow));
                steps--;
            }
            if (fraction > 1f)
                break;
            var nextCell = nextRow * Width + nextColumn;
            if ((uint)nextColumn >= (uint)Width || (uint)nextRow >= (uint)Depth || !CanStep(lastCell, nextCell, areaMask))
            {
                stopFraction = fraction;
                return true;
            }
            column = nextColumn;
            row = nextRow;
            lastCell = nextCell;
        }
        normal = Vector3.Zero;
        return false;
    }
}
