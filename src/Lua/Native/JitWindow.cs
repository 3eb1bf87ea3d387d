using System.Globalization;
using System.Runtime.InteropServices;

namespace GameHall.Lua.Native;

/// <summary>
/// LuaJIT puts its machine code within about 1 GiB either side of its own code, probing random addresses there
/// a fixed number of times. In a .NET process the runtime reserves 2 GiB for jitted code next to itself and tens
/// of GiB for the GC heap; when LuaJIT lands in a small gap between those reservations almost no address in its
/// window is free, every trace fails with "failed to allocate mcode memory" and hot code runs interpreted.
/// This measures the free part of the window so the loader can move the library when it landed badly.
/// </summary>
internal static unsafe partial class JitWindow
{
    /// <summary>LuaJIT's reach on x86-64 and arm64: half of the 2 GiB jump range, less 2 MiB.</summary>
    public const long Reach = (1L << 30) - (1L << 21);

    /// <summary>Free bytes in the window around <paramref name="target"/>.</summary>
    public static long FreeBytes(nint target)
    {
        var t = (ulong)target;
        var lo = t - (ulong)Reach;
        var hi = t + (ulong)Reach;
        var used = 0UL;
        foreach (var (start, end) in Mappings())
        {
            var s = Math.Max(start, lo);
            var e = Math.Min(end, hi);
            if (e > s)
            {
                used += e - s;
            }
        }
        return (long)(hi - lo - used);
    }

    /// <summary>The unmapped gap that contains <paramref name="address"/>, or null when it is mapped.</summary>
    public static (ulong Start, ulong End)? GapAround(nint address)
    {
        var a = (ulong)address;
        var below = 0x10000UL;
        var above = 0x7FFF_FFFF_F000UL;
        foreach (var (start, end) in Mappings())
        {
            if (a >= start && a < end)
            {
                return null;
            }
            if (end <= a && end > below)
            {
                below = end;
            }
            if (start > a && start < above)
            {
                above = start;
            }
        }
        return (below, above);
    }

    /// <summary>Reserves an address range so that nothing else is placed there; 0 when it failed.</summary>
    public static nint Block(ulong start, ulong length)
    {
        const int PROT_NONE = 0, MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
        var p = mmap((nint)start, (nuint)length, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == -1)
        {
            return 0;
        }
        if ((ulong)p != start)
        {
            // Kernels before 4.17 take the flag as a mere hint and map elsewhere: give that back.
            munmap(p, (nuint)length);
            return 0;
        }
        return p;
    }

    public static void Unblock(nint start, ulong length) => munmap(start, (nuint)length);

    private static List<(ulong Start, ulong End)> Mappings()
    {
        var list = new List<(ulong, ulong)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
            {
                continue;
            }
            if (ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var s)
                && ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var e))
            {
                list.Add((s, e));
            }
        }
        return list;
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int munmap(nint addr, nuint length);
}
