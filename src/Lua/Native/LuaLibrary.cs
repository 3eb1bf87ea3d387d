using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GameHall.Lua.Native;

/// <summary>
/// Loads LuaJIT and the C modules. LuaJIT is opened with RTLD_GLOBAL so that the modules, which do not link
/// against it, find the Lua API in the global symbol scope.
/// </summary>
public static unsafe partial class LuaLibrary
{
    internal const string ImportName = "gamehall-luajit";

    /// <summary>The LuaJIT shared object; Debian's libluajit2-5.1-2.</summary>
    public const string LuaJitName = "libluajit-5.1.so.2";

    /// <summary>
    /// The folder beside the program that a release package bundles LuaJIT and the C modules in; it is
    /// looked in first, so a packaged shell never picks up the machine's copies.
    /// </summary>
    public static string BundleDirectory { get; } = Path.Combine(AppContext.BaseDirectory, "native");

    /// <summary>Where the Lua 5.1 C modules (lua-cjson, lua-lpeg) are looked for: the bundle, then where Debian puts them.</summary>
    public static readonly string[] ModuleDirectories =
    [
        BundleDirectory,
        "/usr/lib/x86_64-linux-gnu/lua/5.1",
        "/usr/lib/aarch64-linux-gnu/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib/lua/5.1",
    ];

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly Lock s_gate = new();
    private static nint s_luajit;
    private static readonly Dictionary<string, nint> s_modules = [];

#pragma warning disable CA2255 // The resolver must be in place before the first call into LuaJIT.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == ImportName ? Handle : 0;

    /// <summary>The dlopen handle of LuaJIT, loading it on first use.</summary>
    public static nint Handle
    {
        get
        {
            if (s_luajit != 0)
            {
                return s_luajit;
            }
            lock (s_gate)
            {
                if (s_luajit == 0)
                {
                    s_luajit = OpenWithRoomForMachineCode();
                }
                return s_luajit;
            }
        }
    }

    /// <summary>Free bytes LuaJIT had for its machine code around the library when it was loaded.</summary>
    public static long JitWindowFreeBytes { get; private set; }

    /// <summary>Free window bytes of the first placement, before any relocation (diagnostics).</summary>
    public static long FirstPlacementFreeBytes { get; private set; }

    /// <summary>
    /// The free share of the 2 GiB window we insist on: 3/8. LuaJIT probes 31 random addresses per attempt, so the
    /// chance that all miss is then below one in a million.
    /// </summary>
    private const long MinimumFreeWindow = JitWindow.Reach * 3 / 4;

    /// <summary>How many placements were refused before the library got a roomy window.</summary>
    public static int Relocations { get; private set; }

    /// <summary>
    /// Loads LuaJIT where at least half of its machine-code window is free. A badly placed copy is unloaded, the
    /// gap it sat in is reserved for a moment so the next load lands elsewhere, and the reservations are dropped
    /// once a good place is found.
    /// </summary>
    private static nint OpenWithRoomForMachineCode()
    {
        var blocks = new List<(nint Start, ulong Length)>();
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                var handle = OpenBundledFirst(LuaJitName)
                    ?? throw new DllNotFoundException(
                        $"{LuaJitName} could not be loaded ({LastError()}). Install the Debian package " +
                        "libluajit2-5.1-2 (scripts/setup.sh does it).");
                if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(handle, "lua_pushnil", out var code))
                {
                    return handle;
                }
                var free = JitWindow.FreeBytes(code);
                JitWindowFreeBytes = free;
                if (attempt == 0)
                {
                    FirstPlacementFreeBytes = free;
                }
                if (free >= MinimumFreeWindow || attempt >= 8)
                {
                    return handle;
                }
                dlclose(handle);
                if (JitWindow.GapAround(code) is not { } gap || JitWindow.Block(gap.Start, gap.End - gap.Start) is var b && b == 0)
                {
                    // Still mapped (not unloaded) or the gap could not be reserved: keep what we have.
                    return OpenBundledFirst(LuaJitName)!.Value;
                }
                blocks.Add((b, gap.End - gap.Start));
                Relocations++;
            }
        }
        finally
        {
            foreach (var (start, length) in blocks)
            {
                JitWindow.Unblock(start, length);
            }
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int dlclose(nint handle);

    /// <summary>Address of a LuaJIT export.</summary>
    internal static nint Export(string name) => NativeLibrary.GetExport(Handle, name);

    /// <summary>
    /// Opens a Lua C module such as "cjson" or "lpeg" from the module directories and returns the address of its
    /// entry point, or 0 when the module is not installed.
    /// </summary>
    internal static nint ModuleEntry(string module, string entryPoint)
    {
        _ = Handle;
        lock (s_gate)
        {
            if (!s_modules.TryGetValue(module, out var handle))
            {
                handle = 0;
                foreach (var dir in ModuleDirectories)
                {
                    var file = Path.Combine(dir, module + ".so");
                    if (File.Exists(file) && Open(file) is { } h)
                    {
                        handle = h;
                        break;
                    }
                }
                s_modules[module] = handle;
            }
            return handle != 0 && NativeLibrary.TryGetExport(handle, entryPoint, out var entry) ? entry : 0;
        }
    }

    /// <summary>The bundled copy when the package carries one, else the system's by its soname.</summary>
    private static nint? OpenBundledFirst(string soname)
    {
        var bundled = Path.Combine(BundleDirectory, soname);
        return File.Exists(bundled) ? Open(bundled) : Open(soname);
    }

    private static nint? Open(string file)
    {
        nint h;
        try
        {
            h = dlopen_libc(file, RTLD_NOW | RTLD_GLOBAL);
        }
        catch (EntryPointNotFoundException)
        {
            h = dlopen_libdl(file, RTLD_NOW | RTLD_GLOBAL);
        }
        return h == 0 ? null : h;
    }

    private static string LastError()
    {
        try
        {
            var p = dlerror_libc();
            return p == null ? "unknown error" : Marshal.PtrToStringUTF8((nint)p) ?? "unknown error";
        }
        catch (EntryPointNotFoundException)
        {
            return "unknown error";
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen_libc(string file, int mode);

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen_libdl(string file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial byte* dlerror_libc();
}
