using GameHall.Lua;
using GameHall.Lua.Native;

// Load LuaJIT first, then fill the address space near it the way a busy process does (managed heap growth and
// thread stacks), and only then create a state: its machine code must still find room.
_ = LuaLibrary.Handle;
var keep = new List<byte[]>();
for (var i = 0; i < 64; i++)
{
    keep.Add(new byte[1 << 20]);
}
var threadCount = args.Length > 1 && args[0] == "--threads" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
using var release = new ManualResetEventSlim();
var threads = new List<Thread>();
for (var i = 0; i < threadCount; i++)
{
    var t = new Thread(() => release.Wait());
    t.Start();
    threads.Add(t);
}
using var lua = new LuaState();
var result = lua.JitStatus;
release.Set();
threads.ForEach(t => t.Join());
Console.WriteLine((result.Compiled ? "compiled" : "failed: " + result.Problem)
    + $" first={LuaLibrary.FirstPlacementFreeBytes >> 20}MB free={LuaLibrary.JitWindowFreeBytes >> 20}MB relocations={LuaLibrary.Relocations}");
GC.KeepAlive(keep);
return result.Compiled ? 0 : 3;
