using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// Builds a grid mesh from ground boxes: each cell takes the highest box top above its centre (its area,
/// its height); a not-walkable top leaves the cell without ground; then every cell nearer than the agent
/// radius to a cell without ground, or to the edge of the grid, is made unwalkable.
/// </summary>
public static class NavMeshBuilder
{
    public static NavMeshData? Build(NavMeshBuildSettings settings, ReadOnlySpan<NavMeshBuildSource> sources, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(settings);
        reason = settings.Validate();
        if (reason != null)
            return null;
        if (!TryBounds(sources, out var min, out var max))
        {
            reason = "no walkable ground";
            return null;
        }
        var cellSize = settings.CellSize;
        var widthCells = Math.Ceiling((max.X - min.X) / cellSize);
        var depthCells = Math.Ceiling((max.Y - min.Y) / cellSize);
        if (widthCells * depthCells > NavMeshBuildSettings.MaximumCells)
        {
            reason = "the ground needs " + widthCells * depthCells + " cells, more than " + NavMeshBuildSettings.MaximumCells;
            return null;
        }
        var data = new NavMeshData(settings, min.X, min.Y, Math.Max(1, (int)widthCells), Math.Max(1, (int)depthCells));
        Rasterise(data, sources);
        Erode(data);
        return data;
    }

    private static bool TryBounds(ReadOnlySpan<NavMeshBuildSource> sources, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        var any = false;
        foreach (var source in sources)
        {
            if (source.Area == NavMesh.NotWalkableArea || (uint)source.Area > 31 || !TryTopBounds(source, out var low, out var high))
                continue;
            min = Vector2.Min(min, low);
            max = Vector2.Max(max, high);
            any = true;
        }
        return any && max.X > min.X && max.Y > min.Y;
    }

    /// <summary>The world (x, z) rectangle around a box's top face; false when it is not finite.</summary>
    private static bool TryTopBounds(in NavMeshBuildSource source, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        for (var corner = 0; corner < 4; corner++)
        {
            var local = source.Center + new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f) * source.Size;
            var world = Vector3.Transform(local, source.LocalToWorld);
            if (!float.IsFinite(world.X) || !float.IsFinite(world.Z))
                return false;
            min = Vector2.Min(min, new Vector2(world.X, world.Z));
            max = Vector2.Max(max, new Vector2(world.X, world.Z));
        }
        return true;
    }

    private static void Rasterise(NavMeshData data, ReadOnlySpan<NavMeshBuildSource> sources)
    {
        var cellSize = data.CellSize;
        var best = new float[data.CellCount];
        Array.Fill(best, float.NegativeInfinity);
        foreach (var source in sources)
        {
            if ((uint)source.Area > 31 || !Matrix4x4.Invert(source.LocalToWorld, out var toLocal))
                continue;
            var half = source.Size * 0.5f;
            var up = Vector3.TransformNormal(Vector3.UnitY, toLocal);
            if (MathF.Abs(up.Y) < 1e-6f || !TryTopBounds(source, out var low, out var high))
                continue;
            // Only the cells under the top face's rectangle can be covered by it.
            var firstColumn = Math.Max(0, (int)MathF.Floor((low.X - data.OriginX) / cellSize));
            var lastColumn = Math.Min(data.Width - 1, (int)MathF.Floor((high.X - data.OriginX) / cellSize));
            var firstRow = Math.Max(0, (int)MathF.Floor((low.Y - data.OriginZ) / cellSize));
            var lastRow = Math.Min(data.Depth - 1, (int)MathF.Floor((high.Y - data.OriginZ) / cellSize));
            var topY = source.Center.Y + half.Y;
            for (var row = firstRow; row <= lastRow; row++)
            {
                var z = data.OriginZ + (row + 0.5f) * cellSize;
                for (var column = firstColumn; column <= lastColumn; column++)
                {
                    var x = data.OriginX + (column + 0.5f) * cellSize;
                    // The vertical through the cell centre, in the box's space: where it meets the top face.
                    var local = Vector3.Transform(new Vector3(x, 0, z), toLocal);
                    var along = (topY - local.Y) / up.Y;
                    var onTop = local + up * along;
                    if (MathF.Abs(onTop.X - source.Center.X) > half.X || MathF.Abs(onTop.Z - source.Center.Z) > half.Z)
                        continue;
                    var height = Vector3.Transform(onTop, source.LocalToWorld).Y;
                    var cell = row * data.Width + column;
                    if (height <= best[cell])
                        continue;
                    best[cell] = height;
                    data.SetGround(cell, height, source.Area == NavMesh.NotWalkableArea ? NavMeshData.NoArea : (byte)source.Area);
                }
            }
        }
    }

    private static void Erode(NavMeshData data)
    {
        var radius = data.Settings.AgentRadius;
        if (radius <= 0)
            return;
        var cellSize = data.CellSize;
        var reach = (int)MathF.Ceiling(radius / cellSize);
        var width = data.Width;
        var depth = data.Depth;
        var unwalkable = new List<int>();
        for (var row = 0; row < depth; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var cell = row * width + column;
                if (!data.HasGround(cell) || NearBlocked(data, column, row, reach, radius / cellSize))
                    unwalkable.Add(cell);
            }
        }
        foreach (var cell in unwalkable)
            data.SetUnwalkable(cell);
    }

    /// <summary>
    /// A cell without ground, a cell more than the climb above or below (a ledge or a wall's foot), or the
    /// grid's edge, lies within <paramref name="radiusInCells"/> of the cell's centre.
    /// </summary>
    private static bool NearBlocked(NavMeshData data, int column, int row, int reach, float radiusInCells)
    {
        var width = data.Width;
        var depth = data.Depth;
        var height = data.CellHeight(row * width + column);
        var climb = data.Settings.AgentClimb;
        var centreX = column + 0.5f;
        var centreZ = row + 0.5f;
        if (centreX < radiusInCells || centreZ < radiusInCells || width - centreX < radiusInCells || depth - centreZ < radiusInCells)
            return true;
        var limit = radiusInCells * radiusInCells;
        for (var dz = -reach; dz <= reach; dz++)
        {
            var otherRow = row + dz;
            if ((uint)otherRow >= (uint)depth)
                continue;
            for (var dx = -reach; dx <= reach; dx++)
            {
                var otherColumn = column + dx;
                if ((uint)otherColumn >= (uint)width)
                    continue;
                var other = otherRow * width + otherColumn;
                if (data.HasGround(other) && MathF.Abs(data.CellHeight(other) - height) <= climb)
                    continue;
                // Distance from this cell's centre to the nearest point of the blocked cell's square.
                var nearX = MathF.Max(MathF.Max(otherColumn - centreX, centreX - (otherColumn + 1)), 0f);
                var nearZ = MathF.Max(MathF.Max(otherRow - centreZ, centreZ - (otherRow + 1)), 0f);
                if (nearX * nearX + nearZ * nearZ < limit)
                    return true;
            }
        }
        return false;
    }
}
