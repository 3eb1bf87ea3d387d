/*
 * Gives UI input tests a shell, a canvas, a code-driven pointer and a Lua state whose functions
 * can record their calls. A test places nodes with Button(), attaches functions from Recorder(),
 * drives the pointer and reads Calls(). Errors that the Lua state reports are collected in Errors.
 */
using GameHall.Engine.Input;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Lua;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Script;

/// <summary>The shell on a fake clock with a canvas, a pointer driven by code and a real Lua state.</summary>
public sealed class UiInputFixture : IDisposable
{
    private readonly PointerGestures _gestures;

    public UiInputFixture()
    {
        Shell = new ShellFixture();
        // The gestures get the pointer and the frame step as delegates, so both are looked up at
        // each use.
        _gestures = new PointerGestures(() => Pointer, () => Step());
        Canvas = Canvas.Create();
        Lua = new LuaState();
        Lua.ErrorSink = (_, e) => Errors.Add(e);
        // Scripts record what they receive into a global list, read back with Calls().
        Lua.DoString("""
            calls = {}
            local function get(v, key) local ok, r = pcall(function() return v[key] end) if ok then return r end end
            local function show(v)
                if type(v) ~= 'userdata' then return tostring(v) end
                local name = get(v, 'name') if name then return name end
                local p = get(v, 'pressPosition') if p ~= nil then return 'event@' .. p.x .. ',' .. p.y end
                local x = get(v, 'x') if x ~= nil then return x .. ',' .. get(v, 'y') end
                return 'value'
            end
            function rec(tag)
                return function(...)
                    local t = {tag}
                    for i = 1, select('#', ...) do t[#t + 1] = show((select(i, ...))) end
                    calls[#calls + 1] = table.concat(t, ' ')
                end
            end
            """);
    }

    public ShellFixture Shell { get; }

    public Canvas Canvas { get; }

    public LuaState Lua { get; }

    public List<LuaException> Errors { get; } = [];

    public ManualInput Pointer => (ManualInput)Shell.Engine.InputSource;

    /// <summary>A Lua function that records its tag and arguments.</summary>
    public LuaFunction Recorder(string tag)
    {
        // The two globals are overwritten on each call, but rec keeps the tag in its own closure,
        // so earlier recorders keep theirs.
        Lua.SetGlobal("__tag", tag);
        Lua.DoString("__f = rec(__tag)");
        return Lua.GetFunction("__f")!;
    }

    /// <summary>
    /// Each entry is the tag and the arguments joined by spaces. An object shows as its name, else
    /// as "event@x,y" from its press position, else as "x,y"; get uses pcall because reading an
    /// absent member may raise.
    /// </summary>
    public List<string> Calls()
    {
        var n = Convert.ToInt32(Lua.DoString("return #calls")[0]);
        var list = new List<string>();
        for (var i = 1; i <= n; i++)
            list.Add((string)Lua.DoString($"return calls[{i}]")[0]!);
        return list;
    }

    /// <summary>
    /// Recorders look up the global calls when they run, so existing ones write to the new list.
    /// </summary>
    public void ClearCalls() => Lua.DoString("calls = {}");

    /// <summary>
    /// Despite the name, the node gets an Image and no button component; a test adds what it needs.
    /// </summary>
    public Node Button(string name, float x, float y, float w = 200, float h = 100)
    {
        var node = new Node(name, Canvas.Node, isUi: true);
        PointerGestures.Place(node, x, y, w, h);
        node.AddComponent<Image>();
        return node;
    }

    public void Step(int frames = 1) => Shell.Step(frames);

    /// <summary>Steps frames for about <paramref name="seconds"/> of game time.</summary>
    public void Wait(double seconds) => Step((int)Math.Round(seconds / ShellFixture.Frame));

    public void MoveTo(float x, float y) => _gestures.MoveTo(x, y);

    public void Down() => _gestures.Down();

    public void Up() => _gestures.Up();

    public void Click(float x, float y) => _gestures.Click(x, y);

    public void Dispose()
    {
        // The Lua state is closed first, while the engine objects its scripts refer to still
        // exist.
        Lua.Dispose();
        Shell.Dispose();
    }
}
