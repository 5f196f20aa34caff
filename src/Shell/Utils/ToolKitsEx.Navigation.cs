using System.Numerics;
using Assets.Script.Lua;
using Platform.Lua;
using Platform.Navigation;

namespace Assets.Script.Utils;

// Navigation-mesh queries and walking paths for the battle. Scripts pass points as numbers and get them
// back as results; the table forms (…Ex) exchange them through the navigation table of cache slot 0.
public static partial class ToolKitsEx
{
    private const float DirectionEpsilon = 1e-5f;
    private const float WalkableSampleRadius = 0.1f;
    private const float CornerSampleRadius = 0.5f;

    private static readonly NavMeshPath ScratchPath = new();
    private static readonly List<Vector3> ScratchCorners = new();

    /// <summary>A navigation ray from source to target; true when it is stopped before the target, with the stop position (else zero).</summary>
    public static bool RayCast(Vector3 source, Vector3 target, int area, out Vector3 pos)
    {
        if (NavMesh.Raycast(source, target, out var hit, area))
        {
            pos = hit.Position;
            return true;
        }
        pos = Vector3.Zero;
        return false;
    }

    [ScriptFacing]
    public static bool RayCast(float sourceX, float sourceY, float sourceZ, float targetX, float targetY, float targetZ, int area,
        out float posX, out float posY, out float posZ)
    {
        var blocked = RayCast(new Vector3(sourceX, sourceY, sourceZ), new Vector3(targetX, targetY, targetZ), area, out var pos);
        (posX, posY, posZ) = (pos.X, pos.Y, pos.Z);
        return blocked;
    }

    /// <summary>The ray from indexes 1 to 3 to indexes 4 to 6 of the navigation table; a stop position goes to 1 to 3. False without a table.</summary>
    [ScriptFacing]
    public static bool RayCastEx(int area)
    {
        if (!LuaTableCacheMgr.AccessTable(NavMeshCacheSlot))
            return false;
        if (!RayCast(LuaAccess.GetVector3(1), LuaAccess.GetVector3(4), area, out var pos))
            return false;
        LuaAccess.SetVector3(1, pos);
        return true;
    }

    public static bool RayCastCheck(Vector3 source, Vector3 target, int area) => NavMesh.Raycast(source, target, out _, area);

    [ScriptFacing]
    public static bool RayCastCheck(float sourceX, float sourceY, float sourceZ, float targetX, float targetY, float targetZ, int area) =>
        RayCastCheck(new Vector3(sourceX, sourceY, sourceZ), new Vector3(targetX, targetY, targetZ), area);

    [ScriptFacing]
    public static bool RayCastCheckEx(int area) =>
        LuaTableCacheMgr.AccessTable(NavMeshCacheSlot) && RayCastCheck(LuaAccess.GetVector3(1), LuaAccess.GetVector3(4), area);

    /// <summary>The nearest point of the navigation mesh within <paramref name="maxDistance"/>; false with the source itself when none.</summary>
    public static bool SamplePosition(Vector3 source, float maxDistance, int area, out Vector3 pos)
    {
        if (NavMesh.SamplePosition(source, out var hit, maxDistance, area))
        {
            pos = hit.Position;
            return true;
        }
        pos = source;
        return false;
    }

    [ScriptFacing]
    public static bool SamplePosition(float sourceX, float sourceY, float sourceZ, float maxDistance, int area,
        out float posX, out float posY, out float posZ)
    {
        var found = SamplePosition(new Vector3(sourceX, sourceY, sourceZ), maxDistance, area, out var pos);
        (posX, posY, posZ) = (pos.X, pos.Y, pos.Z);
        return found;
    }

    /// <summary>
    /// The first walkable point at sampleDistance, 2 × sampleDistance, … up to maxDistance from the start
    /// towards the end (sampled within 0.1); false with the start when there is none.
    /// </summary>
    public static bool GetWalkablePosInDirection(Vector3 startPos, Vector3 endPos, float sampleDistance, float maxDistance, int area, out Vector3 pos)
    {
        pos = startPos;
        if (!(sampleDistance > 0))
            return false;
        var offset = endPos - startPos;
        var length = offset.Length();
        var direction = length > DirectionEpsilon ? offset / length : Vector3.Zero;
        for (var step = 1; step * sampleDistance <= maxDistance; step++)
        {
            if (NavMesh.SamplePosition(startPos + direction * (step * sampleDistance), out var hit, WalkableSampleRadius, area))
            {
                pos = hit.Position;
                return true;
            }
        }
        return false;
    }

    [ScriptFacing]
    public static bool GetWalkablePosInDirection(float startX, float startY, float startZ, float endX, float endY, float endZ,
        float sampleDistance, float maxDistance, int area, out float posX, out float posY, out float posZ)
    {
        var found = GetWalkablePosInDirection(new Vector3(startX, startY, startZ), new Vector3(endX, endY, endZ), sampleDistance, maxDistance, area, out var pos);
        (posX, posY, posZ) = (pos.X, pos.Y, pos.Z);
        return found;
    }

    /// <summary>
    /// A walking path from start to end as evenly spaced points (see <see cref="GetNavMeshPath"/>), flat:
    /// x, y, z of each point in turn. Empty when the end cannot be reached.
    /// </summary>
    [ScriptFacing]
    public static float[] GetNavMeshPathForLua(float startX, float startY, float startZ, float endX, float endY, float endZ, int area, float sampleDistance)
    {
        var points = GetNavMeshPath(new Vector3(startX, startY, startZ), new Vector3(endX, endY, endZ), area, sampleDistance);
        var flat = new float[points.Length * 3];
        for (var i = 0; i < points.Length; i++)
        {
            flat[3 * i] = points[i].X;
            flat[3 * i + 1] = points[i].Y;
            flat[3 * i + 2] = points[i].Z;
        }
        return flat;
    }

    /// <summary>
    /// The navigation mesh's path turned into points every <paramref name="sampleDistance"/>: the straight
    /// line when the end is directly reachable, the corners pulled toward the midpoint of start and end
    /// when it is not and the path has more than 3 corners, else the corners as they are. With a sample
    /// distance of 0: start and end when directly reachable, else the corners. Empty when incomplete.
    /// The result is sized exactly before it is filled.
    /// </summary>
    public static Vector3[] GetNavMeshPath(Vector3 startPos, Vector3 endPos, int area, float sampleDistance)
    {
        if (!NavMesh.CalculatePath(startPos, endPos, area, ScratchPath) || ScratchPath.Status != NavMeshPathStatus.PathComplete)
            return [];
        var direct = !NavMesh.Raycast(startPos, endPos, out _, area);
        var corners = ScratchPath.Corners;
        if (sampleDistance == 0)
            return direct ? [startPos, endPos] : corners.ToArray();
        if (corners.Length > 3 && !direct)
        {
            ScratchCorners.Clear();
            OptimiseCorners(startPos, endPos, corners, area, ScratchCorners);
            return SamplePolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ScratchCorners), sampleDistance);
        }
        return direct ? SampleLine(startPos, endPos, sampleDistance) : SamplePolyline(corners, sampleDistance);
    }

    /// <summary>n = ⌊L / d⌋ inner points at fractions i / (n + 1), between the start and the end.</summary>
    internal static Vector3[] SampleLine(Vector3 start, Vector3 end, float sampleDistance)
    {
        var inner = (int)MathF.Floor(Vector3.Distance(start, end) / sampleDistance);
        if (inner <= 0)
            return [start, end];
        var points = new Vector3[inner + 2];
        points[0] = start;
        for (var i = 1; i <= inner; i++)
            points[i] = Vector3.Lerp(start, end, (float)i / (inner + 1));
        points[^1] = end;
        return points;
    }

    /// <summary>
    /// Each segment split into s = ⌊length / d⌋ steps: the first segment with steps gives its start and s
    /// points, later ones s points; a first segment without steps gives its start only, later ones
    /// nothing (a short last segment leaves the path ending before the end).
    /// </summary>
    internal static Vector3[] SamplePolyline(ReadOnlySpan<Vector3> corners, float sampleDistance)
    {
        if (corners.Length == 0)
            return [];
        var count = 1;
        for (var i = 0; i + 1 < corners.Length; i++)
            count += Math.Max(0, Steps(corners[i], corners[i + 1], sampleDistance));
        var points = new Vector3[count];
        points[0] = corners[0];
        var at = 1;
        for (var i = 0; i + 1 < corners.Length; i++)
        {
            var steps = Steps(corners[i], corners[i + 1], sampleDistance);
            for (var k = 1; k <= steps; k++)
                points[at++] = Vector3.Lerp(corners[i], corners[i + 1], Math.Clamp((float)k / steps, 0, 1));
        }
        return points;
    }

    private static int Steps(Vector3 from, Vector3 to, float sampleDistance) => (int)MathF.Floor(Vector3.Distance(from, to) / sampleDistance);

    // Inner corners pulled toward the midpoint of start and end: of the samples at 0.3, 0.5 and 0.7 of
    // the corner's distance that lie on the mesh and are in sight of the centre, the nearest one beyond
    // 0.5 of the centre replaces the corner. Corners nearer than 1 to the centre stay.
    private static void OptimiseCorners(Vector3 start, Vector3 end, ReadOnlySpan<Vector3> corners, int area, List<Vector3> into)
    {
        ReadOnlySpan<float> fractions = [0.3f, 0.5f, 0.7f];
        var centre = (start + end) / 2;
        into.Add(start);
        for (var i = 1; i < corners.Length - 1; i++)
        {
            var corner = corners[i];
            var reach = Vector3.Distance(corner, centre);
            if (reach < 1)
            {
                into.Add(corner);
                continue;
            }
            var direction = (corner - centre) / reach;
            var best = corner;
            var bestDistance = reach;
            foreach (var fraction in fractions)
            {
                if (!NavMesh.SamplePosition(centre + direction * (fraction * reach), out var hit, CornerSampleRadius, area)
                    || NavMesh.Raycast(centre, hit.Position, out _, area))
                    continue;
                var distance = Vector3.Distance(hit.Position, centre);
                if (distance < bestDistance && distance > 0.5f)
                {
                    best = hit.Position;
                    bestDistance = distance;
                }
            }
            into.Add(best);
        }
        into.Add(end);
    }
}
