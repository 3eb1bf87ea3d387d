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

    /// <summary>Where Debian puts the Lua 5.1 C modules (lua-cjson, lua-lpeg).</summary>
    public static readonly string[] ModuleDirectories =
    [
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
                    s_luajit = Open(LuaJitName)
                        ?? throw new DllNotFoundException(
                            $"{LuaJitName} could not be loaded ({LastError()}). Install the Debian package " +
                            "libluajit2-5.1-2 (scripts/setup.sh does it).");
                }
                return s_luajit;
            }
        }
    }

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
