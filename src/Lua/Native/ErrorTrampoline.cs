using System.Runtime.InteropServices;

namespace GameHall.Lua.Native;

/// <summary>
/// The native entry points of bound C# functions. Managed callbacks must never call <c>lua_error</c>: it
/// unwinds (or long-jumps) through the managed frames. The managed dispatcher therefore returns a negative count
/// with the error message on top of the stack, and a small machine-code stub, once the managed frame is gone,
/// tail-jumps into <c>lua_error</c> as if LuaJIT had called it directly.
/// </summary>
/// <remarks>
/// Each bound function gets its own 32-byte entry that loads its call index into the second argument register
/// and jumps to the shared stub, so the dispatcher needs no upvalue read. The stubs exist for x86-64 System V
/// only; elsewhere <see cref="Available"/> is false and the binding falls back to an upvalue and a Lua-side
/// wrapper that raises the error (slower, same behaviour).
/// </remarks>
internal static unsafe partial class ErrorTrampoline
{
    private const int EntrySize = 32;
    private const int PageSize = 4096;
    private const int EntriesPerPage = PageSize / EntrySize;

    private static readonly Lock s_gate = new();
    private static readonly List<nint> s_pages = [];
    private static nint s_shared;
    private static bool s_built;

    public static bool Available
    {
        get
        {
            EnsureShared();
            return s_shared != 0;
        }
    }

    /// <summary>The native entry for call index <paramref name="id"/>; 0 without stubs.</summary>
    public static nint EntryFor(int id)
    {
        if (!Available)
        {
            return 0;
        }
        var page = id / EntriesPerPage;
        lock (s_gate)
        {
            while (page >= s_pages.Count)
            {
                s_pages.Add(BuildEntries(s_pages.Count * EntriesPerPage));
            }
            var p = s_pages[page];
            return p == 0 ? 0 : p + id % EntriesPerPage * EntrySize;
        }
    }

    private static void EnsureShared()
    {
        if (s_built)
        {
            return;
        }
        lock (s_gate)
        {
            if (!s_built)
            {
                s_shared = BuildShared();
                s_built = true;
            }
        }
    }

    private static nint BuildShared()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux())
        {
            return 0;
        }
        var managed = (nint)(delegate* unmanaged[Cdecl]<nint, int, int>)&Dispatcher.InvokeById;
        var luaError = LuaLibrary.Export("lua_error");

        // rdi = L, esi = call index (set by the entry).
        // push rbx; mov rbx, rdi; movabs rax, managed; call rax; test eax, eax; js error; pop rbx; ret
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
        return Publish(code);
    }

    private static nint BuildEntries(int firstId)
    {
        var code = new byte[PageSize];
        code.AsSpan().Fill(0xCC);
        for (var i = 0; i < EntriesPerPage; i++)
        {
            // mov esi, id; movabs rax, shared; jmp rax
            var at = i * EntrySize;
            code[at] = 0xBE;
            BitConverter.TryWriteBytes(code.AsSpan(at + 1, 4), firstId + i);
            code[at + 5] = 0x48;
            code[at + 6] = 0xB8;
            BitConverter.TryWriteBytes(code.AsSpan(at + 7, 8), (long)s_shared);
            code[at + 15] = 0xFF;
            code[at + 16] = 0xE0;
        }
        return Publish(code);
    }

    /// <summary>Copies code into a fresh page and makes it executable (never writable and executable at once).</summary>
    private static nint Publish(byte[] code)
    {
        const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
        const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;
        var page = mmap(0, PageSize, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == -1 || page == 0)
        {
            return 0;
        }
        code.CopyTo(new Span<byte>((void*)page, code.Length));
        return mprotect(page, PageSize, PROT_READ | PROT_EXEC) == 0 ? page : 0;
    }

    [LibraryImport("libc.so.6")]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int mprotect(nint addr, nuint len, int prot);
}
