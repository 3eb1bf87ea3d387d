/*
 * Runs Util and MiscCTool from Lua scripts, so that the binding's conversions are tested along
 * with the helpers. The constructor registers the shell types, binds them into a fresh Lua state
 * and publishes the data root as a global; each test then runs a script and checks its returned
 * values in C#. Launch information and launch options are static, so they are reset around each
 * test.
 */
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Lua;
using GameHall.Shell.Core;
using GameHall.Shell.Platform;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

/// <summary>Scripts calling the utility library and the launch and quit helpers through the real binding.</summary>
public sealed class UtilLuaTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly LuaState _lua = new();

    public UtilLuaTests()
    {
        // Launch information left by an earlier test would otherwise win over the first link
        // parsed here.
        MiscCTool.ResetLaunchInfo();
        // Every script-visible type, as a facade's Lua state publishes them.
        LuaManager.RegisterShellTypes();
        // Publishes what has been registered so far, so the registration above has to come first.
        _lua.BindRegisteredTypes();
        _lua.DoString("Util = LuaFramework.Util");
        _lua.SetGlobal("root", _fx.DataRoot);
    }

    public void Dispose()
    {
        _lua.Dispose();
        MiscCTool.ResetLaunchInfo();
        LaunchOptions.Reset();
        _fx.Dispose();
    }

    /// <summary>
    /// Gives the first result of the expression, or null when it yields nil or nothing.
    /// </summary>
    private object? Eval(string expr) => _lua.DoString("return " + expr).FirstOrDefault();

    /// <summary>
    /// Rounding sends exact halves to the even neighbour: 0.125 gives 0.12, 0.375 gives 0.38, 2.5
    /// gives 2 and 3.5 gives 4. Shifts follow C#, which uses the low five bits of the count: 32
    /// acts as 0 and 33 as 1, so BitLm(1, 33) is 2. Bit 31 of -1 reads as false, as the masked
    /// value is negative. Uid returns what follows the last underscore.
    /// </summary>
    [Theory]
    [InlineData("string.format('%.6f', Util.Float(0.125))", "0.120000")]
    [InlineData("string.format('%.6f', Util.Float(0.375))", "0.380000")]
    [InlineData("tostring(Util.Int(2.5))", "2")]
    [InlineData("tostring(Util.Int(3.5))", "4")]
    [InlineData("tostring(Util.Int('17'))", "17")]
    [InlineData("tostring(Util.IsBit(-1, 31))", "false")]
    [InlineData("tostring(Util.IsBit(-1, 30))", "true")]
    [InlineData("tostring(Util.IsBit(1, 32))", "true")]
    [InlineData("tostring(Util.BitLm(1, 33))", "2")]
    [InlineData("tostring(Util.BitRm(-8, 1))", "-4")]
    [InlineData("Util.Uid('seat_3_x9')", "x9")]
    [InlineData("Util.Uid('ends_')", "")]
    [InlineData("tostring(Util.GetSize(root .. '/missing'))", "0")]
    [InlineData("Util.md5('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("Util.md5('大厅')", "6432252a46c54e14b80a24b6989bb70d")]
    public void Values_ComeBackAsScriptsExpect(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void Random_DrawsIntegersForWholeBounds_AndFloatsOtherwise()
    {
        // Whole bounds 1 and 4 may yield 1, 2 and 3 but never 4. With 200 draws, missing one of
        // the three by chance is practically impossible. The last draw lies between 0.25 and 0.5,
        // so a zero remainder would mean it was cut to an integer.
        var r = _lua.DoString("""
            local ints, floats = {}, true
            for i = 1, 200 do
                local v = Util.Random(1, 4)
                ints[v] = true
                local f = Util.Random(0.5, 0.75)
                if f < 0.5 or f > 0.75 then floats = false end
            end
            local fractional = Util.Random(0.25, 0.5) % 1 ~= 0
            return ints[1] and ints[2] and ints[3] and not ints[4] and not ints[0], floats, fractional
            """);
        Assert.Equal([true, true, true], r);
    }

    [Fact]
    public void FileFailures_AreLuaErrorsWithTheirMessages()
    {
        // Each pcall returns false and the error text, so results 0 to 5 are three such pairs. The
        // last two values show that the failed second copy left the first one intact.
        var r = _lua.DoString("""
            Util.WriteAllText(root .. '/a.txt', 'one')
            Util.CopyFile(root .. '/a.txt', root .. '/b.txt')
            local ok1, e1 = pcall(Util.CopyFile, root .. '/a.txt', root .. '/b.txt')
            local ok2, e2 = pcall(Util.GetFileText, root .. '/none.txt')
            local ok3, e3 = pcall(Util.md5file, root .. '/none.txt')
            return ok1, e1, ok2, e2, ok3, e3, Util.GetFileText(root .. '/b.txt'), Util.md5file(root .. '/b.txt')
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("already exists", (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal(false, r[2]);
        Assert.Contains("none.txt", (string)r[3]!, StringComparison.Ordinal);
        Assert.Equal(false, r[4]);
        // md5file puts its own prefix before the error, so this checks the start of the text and
        // not just a part.
        Assert.StartsWith("md5file() fail, error:", (string)r[5]!, StringComparison.Ordinal);
        Assert.Equal("one", r[6]);
        Assert.Equal("f97c5d29941bfb1b2fdab0874906ab82", r[7]);
    }

    /// <summary>
    /// Unlike the helpers above, a failed upload is reported as the text "bad" and not as a Lua
    /// error.
    /// </summary>
    [Fact]
    public void Upload_OfAMissingFile_IsBad() =>
        Assert.Equal("bad", Eval("Util.HttpUploadFile('http://127.0.0.1:1/up', root .. '/none.txt', 'x')"));

    [Fact]
    public void SceneHelpers_AcceptNodesAndNil()
    {
        // Peer searches from the parent, so a child can find itself by name. The comparisons also
        // need the binding to treat two references to one node as equal.
        var r = _lua.DoString("""
            local rootNode = Engine.Node.New('r')
            local child = Engine.Node.New('c')
            child.transform:SetParent(rootNode.transform)
            return Util.Child(rootNode, 'c') == child, Util.Child(nil, 'c'), Util.Peer(child, 'c') == child
            """);
        Assert.Equal([true, null, true], r);
    }

    /// <summary>
    /// Expected pairs are sorted by ordinal and joined. Parsing starts after "://", and a path
    /// before the question mark stays in the key, as in "open?a". A doubled "&amp;" leaves one at
    /// the front of the next key. Pairs with an empty key or value are dropped, and of two equal
    /// keys the first wins, so the third link leaves only x=1.
    /// </summary>
    public static TheoryData<string, string> LaunchLinks => new()
    {
        { "app://open?a=1&b=2", "b=2,open?a=1" },
        { "a://x=1&&y=2", "&y=2,x=1" },
        { "a://k=&=v&x=1&x=2", "x=1" },
        { "no link", "" },
    };

    [Theory]
    [MemberData(nameof(LaunchLinks))]
    public void ParseLuachInfo_FromAScript(string link, string pairs)
    {
        _lua.SetGlobal("link", link);
        // The second link must change nothing: the first parse is kept until a reset, even when it
        // found no pairs, as with "no link".
        _lua.DoString("MiscCTool.ParseLuachInfo(link) MiscCTool.ParseLuachInfo('app://later?z=9')");
        Assert.Equal(pairs, string.Join(",", MiscCTool.mLuanchInfoKeys!.Select(kv => kv.Key + "=" + kv.Value).Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void StartParameter_OnAPc_IsTheBase64CommandLineValue()
    {
        ShellPlatform.Profile = PlatformProfile.Pc;
        // "aGk=" is Base64 for "hi". Its closing "=" belongs to the value, so the name has to end
        // at the first "=".
        LaunchOptions.Current = new LaunchOptions { CommandLine = ["gamehall", "r=aGk=", "room=aGk="] };
        var r = _lua.DoString("return MiscCTool.GetStartParameter('room'), MiscCTool.GetStartParameter('r'), MiscCTool.GetStringExtra('room')");
        Assert.Equal(["hi", "", "hi"], r);
    }

    [Fact]
    public void Tex32Apply_WithSevenBytes_DoesNothing_WithEight_SetsThePixels()
    {
        // A 2 by 1 texture with 4 bytes per pixel needs 8 bytes. Seven are refused as a whole, not
        // applied in part, and a nil texture is ignored.
        var r = _lua.DoString("""
            local tex = MiscCTool.CreateTexture(2, 1, 4, false)
            MiscCTool.Tex32Apply(tex, 'abcdefg')
            MiscCTool.Tex32Apply(nil, 'abcd')
            return tex
            """);
        var tex = (Texture2D)r[0]!;
        Assert.Equal(new byte[8], tex.Pixels);
        _lua.SetGlobal("tex", tex);
        _lua.DoString("MiscCTool.Tex32Apply(tex, 'abcdefgh')");
        Assert.Equal("abcdefgh"u8.ToArray(), tex.Pixels);
    }

    [Fact]
    public void GenBytes_IsAnArrayScriptsFill_WithCopyToBytes_AndHandToTex32Apply()
    {
        // Indexes start at 0, unlike Lua tables. Copying three bytes to offset 1 of a zeroed array
        // gives 0, x, y, z, and that array can then be the source of another copy. Equality goes
        // by identity: b and c hold the same bytes but differ.
        var r = _lua.DoString("""
            local b = MiscCTool.GenBytes(4)
            MiscCTool.CopyToBytes(b, 1, 'xyz', 3)
            local c = MiscCTool.GenBytes(4)
            MiscCTool.CopyToBytes(c, 0, b, 4)
            local tex = MiscCTool.CreateTexture(1, 1, 4, false)
            MiscCTool.Tex32Apply(tex, c)
            return #b, b[0], b[1], b[2], b[3], tostring(c), b == b, b ~= c, tex
            """);
        Assert.Equal([4.0, 0.0, (double)'x', (double)'y', (double)'z', "\0xyz", true, true], r[..8]);
        Assert.Equal("\0xyz"u8.ToArray(), ((Texture2D)r[8]!).Pixels);
    }

    [Fact]
    public void CopyToBytes_PastTheEnd_RaisesAfterCopyingTheBytesBefore()
    {
        // Copying runs byte by byte and raises at the first index out of range, keeping what was
        // written. The first call stores x and y at 1 and 2, then fails at target 3. The second
        // stores q at 0 and fails because the source has no index 1. Together they leave "qxy".
        var r = _lua.DoString("""
            local b = MiscCTool.GenBytes(3)
            local ok, err = pcall(MiscCTool.CopyToBytes, b, 1, 'xyz', 3)
            local ok2, err2 = pcall(MiscCTool.CopyToBytes, b, 0, 'q', 2)
            return ok, err, ok2, err2, b:ToText()
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("index 2 (target 3)", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("index 1 (target 1)", (string)r[3]!);
        Assert.Equal("qxy", r[4]);
    }

    [Fact]
    public void Cursor_FromAScript()
    {
        // Writing status 0 last must not disturb status 1, so reading them back gives 2 and 0.
        var r = _lua.DoString("""
            local tex = MiscCTool.CreateTexture(4, 4, 4, false)
            MiscCTool.SetCursor(tex, Vector2.New(1, 2), 1)
            MiscCTool.SetCursorStatus(1, 2)
            MiscCTool.SetCursorStatus(0, 0)
            return MiscCTool.GetCursorVal(1), MiscCTool.GetCursorVal(0), tex
            """);
        Assert.Equal([2.0, 0.0], r[..2]);
        // The texture went from C# to Lua and back, and must still be the same object.
        Assert.Same(r[2], _fx.Engine.Screen.CursorTexture);
        Assert.Equal(new System.Numerics.Vector2(1, 2), _fx.Engine.Screen.CursorHotspot);
        Assert.True(_fx.Engine.Screen.CursorForceSoftware);
    }

    [Fact]
    public void Quit5_LeavesANodeThatNeverQuits_Quit0_Quits()
    {
        // Quit(5) leaves a node named "quit" with its component but raises no request in the
        // frames stepped. Quit(0) is called while that node is still there, and one frame is
        // enough for it.
        _lua.DoString("MiscCTool.Quit(5)");
        _fx.Step(5);
        Assert.NotNull(_fx.Engine.Scene.Find("quit")?.GetComponent<QuitExcutor>());
        Assert.False(_fx.Engine.QuitRequested);
        _lua.DoString("MiscCTool.Quit(0)");
        _fx.Step();
        Assert.True(_fx.Engine.QuitRequested);
    }
}
