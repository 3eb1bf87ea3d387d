using System.Runtime.InteropServices;

namespace GameHall.Lua.Native;

/// <summary>
/// The native entry point of every bound C# function. Managed callbacks must never call <c>lua_error</c>: it
/// unwinds (or long-jumps) through the managed frames. The managed dispatcher therefore returns a negative count
/// with the error message on top of the stack, and this small machine-code stub, once the managed frame is gone,
/// tail-jumps into <c>lua_error</c> as if LuaJIT had called it directly.
/// </summary>
/// <remarks>
/// The stub exists for x86-64 System V only. Elsewhere <see cref="Address"/> is 0 and the binding falls back to a
/// Lua-side wrapper that raises the error (slower, same behaviour).
/// </remarks>
internal static unsafe partial class ErrorTrampoline
{
    private static nint s_address;
    private static bool s_built;
    private static readonly Lock s_gate = new();

    /// <summary>The stub's address, or 0 when the platform has none.</summary>
    public static nint Address
    {
        get
        {
            if (s_built)
            {
                return s_address;
            }
            lock (s_gate)
            {
                if (!s_built)
                {
                    s_address = Build();
                    s_built = true;
                }
                return s_address;
            }
        }
    }

    private static nint Build()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux())
        {
            return 0;
        }
        var managed = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Dispatcher.Invoke;
        var luaError = LuaLibrary.Export("lua_error");

        // push rbx; mov rbx, rdi; movabs rax, managed; call rax; test eax, eax; js error;
        // pop rbx; ret;
        // error: mov rdi, rbx; pop rbx; movabs rax, lua_error; jmp rax
        byte[] code =
        [
            0x53,
            0x48, 0x89, 0xFB,
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,
            0xFF, 0xD0,
            0x85, 0xC0,
            0x78, 0x02,
            0x5B,
            0xC3,
            0x48, 0x89, 0xDF,
            0x5B,
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0,
            0xFF, 0xE0,
        ];
        BitConverter.TryWriteBytes(code.AsSpan(6, 8), (long)managed);
        BitConverter.TryWriteBytes(code.AsSpan(28, 8), (long)luaError);

        const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
        const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;
        const nuint size = 4096;
        var page = mmap(0, size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == -1 || page == 0)
        {
            return 0;
        }
        code.CopyTo(new Span<byte>((void*)page, code.Length));
        if (mprotect(page, size, PROT_READ | PROT_EXEC) != 0)
        {
            return 0;
        }
        return page;
    }

    [LibraryImport("libc.so.6")]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int mprotect(nint addr, nuint len, int prot);
}
