using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>
/// Loads the Lua runtime where its JIT finds room for machine code. On x64 LuaJIT puts every trace's code
/// within about 1 GB of its own code, probing random addresses there a few dozen times per area. In this
/// process the runtime's reservations (the collector's heap range, the JIT's code range), thread stacks,
/// the native allocator's 64 MB thread arenas and the GL driver's libraries already fill that range before
/// the first Lua state exists, so the probes miss, every area allocation fails, the JIT flushes its traces
/// again and again and the state's guard finally switches it off. Loaded far below every other mapping, the
/// runtime has its whole reach to itself: the others grow down from the top, tens of gigabytes away.
/// </summary>
/// <remarks>
/// The kernel places a mapping without an address at the top of the highest free gap that fits. Before the
/// runtime is opened, every free gap from the chosen spot up to the stack is held by an inaccessible
/// reservation, so the loader's mapping ends at the spot; the reservations go right after. Linux on x64
/// only; anywhere else, or when a reservation is refused, the runtime is opened as usual.
/// </remarks>
internal static partial class LuaRuntimePlacement
{
    /// <summary>Room left free between the runtime and the lowest mapping of the others.</summary>
    internal const long Headroom = 64L << 30;

    /// <summary>LuaJIT's reach on each side of its code (a jump range of 2 GB, half of it each way).</summary>
    internal const long Reach = 1L << 30;

    /// <summary>Left free below the main stack: it may grow there, and nothing is placed there unasked.</summary>
    private const long StackRoom = 64L << 20;

    /// <summary>Times the map is read again for gaps that opened or were missed.</summary>
    private const int HoldRounds = 8;

    private const string LibC = "libc.so.6";
    private const int ProtNone = 0;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;
    private const int MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;
    private static readonly nint MapFailed = -1;

    /// <summary>Runs <paramref name="open"/> (the loader's open of the runtime) with the gaps above the chosen spot held.</summary>
    public static nint Open(Func<nint> open)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return open();
        var held = new List<(nint Address, nint Length)>();
        try
        {
            HoldGapsAbove(held);
            return open();
        }
        finally
        {
            foreach (var (address, length) in held)
                munmap(address, length);
        }
    }

    /// <summary>The mappings of this process, by address, from /proc/self/maps; empty when it cannot be read.</summary>
    internal static List<(long Start, long End, string Name)> ReadMappings()
    {
        var mappings = new List<(long, long, string)>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var dash = line.IndexOf('-');
                var space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash)
                    continue;
                var start = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var end = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var slash = line.IndexOfAny(['/', '[']);
                mappings.Add((start, end, slash < 0 ? string.Empty : line[slash..]));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            mappings.Clear();
        }
        mappings.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return mappings;
    }

    /// <summary>Free bytes within the runtime's reach of <paramref name="code"/> (0 when nothing can be read).</summary>
    internal static long FreeWithinReach(long code)
    {
        long low = code - Reach, high = code + Reach, free = 0, cursor = low;
        foreach (var (start, end, _) in ReadMappings())
        {
            if (end <= low || start >= high)
                continue;
            if (start > cursor)
                free += start - cursor;
            cursor = Math.Max(cursor, end);
        }
        return cursor < high ? free + high - cursor : free;
    }

    private static void HoldGapsAbove(List<(nint, nint)> held)
    {
        // Other threads map and unmap meanwhile (a new mapping lands at the top of the gap we are after),
        // so the map is read again each round until it shows no gap left; a gap taken since it was read is
        // refused and looked at again in the next round.
        long spot = 0;
        for (var round = 0; round < HoldRounds; round++)
        {
            var mappings = ReadMappings();
            var stack = mappings.FindIndex(m => m.Name == "[stack]");
            if (stack <= 0)
                return;
            if (spot == 0)
            {
                var lowest = LowestOfTheOthers(mappings, stack);
                if (lowest <= 0)
                    return;
                var candidate = (mappings[lowest].Start - Headroom) & ~0xFFFFL;
                if (Hold(held, candidate, mappings[lowest].Start))
                    spot = candidate;
                continue;
            }
            // Every gap from the spot up to the stack, but for the room the stack may grow into (the kernel
            // places nothing there unasked).
            var found = 0;
            for (var i = 1; i <= stack; i++)
            {
                var start = mappings[i - 1].End;
                var end = i == stack ? mappings[i].Start - StackRoom : mappings[i].Start;
                if (start < spot || end <= start)
                    continue;
                found++;
                Hold(held, start, end);
            }
            if (found == 0)
                return;
        }
    }

    /// <summary>
    /// The lowest mapping of the libraries and the others' mappings, which hang down from below the stack
    /// (libc among them): the one above the first gap under them wide enough for the headroom and the
    /// runtime's reach (the open space down to the program and its heap). −1 when there is none.
    /// </summary>
    private static int LowestOfTheOthers(List<(long Start, long End, string Name)> mappings, int stack)
    {
        long libc;
        try
        {
            libc = NativeLibrary.GetExport(NativeLibrary.Load(LibC), "mmap");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return -1;
        }
        var lowest = mappings.FindIndex(m => m.Start <= libc && libc < m.End);
        if (lowest < 0 || lowest >= stack)
            return -1;
        while (lowest > 0 && mappings[lowest].Start - mappings[lowest - 1].End < Headroom + 4 * Reach)
            lowest--;
        return lowest == 0 ? -1 : lowest;
    }

    /// <summary>Holds [start, end) with an inaccessible reservation at exactly that place; false when refused.</summary>
    private static bool Hold(List<(nint, nint)> held, long start, long end)
    {
        var length = (nint)(end - start);
        var address = mmap((nint)start, length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (address == MapFailed)
            return false;
        if (address != (nint)start)
        {
            // A kernel that does not know the flag took the address as a hint only.
            munmap(address, length);
            return false;
        }
        held.Add((address, length));
        return true;
    }

    [LibraryImport(LibC)]
    private static partial nint mmap(nint address, nint length, int protection, int flags, int descriptor, nint offset);

    [LibraryImport(LibC)]
    private static partial int munmap(nint address, nint length);
}
