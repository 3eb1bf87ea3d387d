/*
 * Plays a clip from Lua through the engine's audio classes and checks the results from both the
 * script and C#. One test reads the spectrum, the play state and the mixer, the other passes a bad
 * spectrum length.
 */
using GameHall.Engine.Audio;
using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Script;

/// <summary>The sound classes as a script reaches them: a source made and played from Lua, its spectrum, the mixer.</summary>
public sealed class LuaSoundApiTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Script_PlaysAClipReadsItsSpectrumAndSetsTheMixer()
    {
        var lua = _host.Lua.State!;
        lua.SetGlobal("tone", ToneFile.Clip(1000, 3));
        // src is global so that the second chunk can reach it. The mixer takes a group as a number
        // or a name: 1 is Music, read back below.
        lua.DoString("""
            local node = Engine.Node.New("speaker")
            src = Engine.AudioSource.Add(node)
            src.group = "Effect"
            src.clip = tone
            src:Play()
            Engine.AudioMixer.Current:SetVolume(1, 0.25)
            Engine.AudioMixer.Current:SetMute("Effect", true)
            """);
        _host.Fx.Step(10);

        var result = lua.DoString("""
            local bins = src:GetSpectrum(64, 0, 3)
            local best, at = -1, 0
            for i = 1, #bins do if bins[i] > best then best, at = bins[i], i end end
            return #bins, at - 1, src.isPlaying, src.time
            """);

        Assert.Equal(64.0, result[0]);
        // The script finds the strongest bin with a one-based index, so at - 1 is the zero-based
        // bin 3. The source's group is muted, yet it still plays and has a spectrum.
        Assert.Equal(3.0, result[1]);
        Assert.Equal(true, result[2]);
        Assert.InRange((double)result[3]!, 0.3, 0.37);
        var mixer = _host.Fx.Engine.Audio.Mixer;
        Assert.Equal(0.25f, mixer.GetVolume(AudioGroup.Music));
        Assert.True(mixer.IsMuted(AudioGroup.Effect));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void BadSpectrumLength_IsALuaError()
    {
        var lua = _host.Lua.State!;
        lua.SetGlobal("tone", ToneFile.Clip(1000, 1));

        // 100 is not a power of two, so GetSpectrum raises an error; pcall turns it into false and
        // a message.
        var result = lua.DoString("""
            local src = Engine.AudioSource.Add(Engine.Node.New("speaker"))
            return pcall(function() return src:GetSpectrum(100, 0, 1) end)
            """);

        Assert.Equal(false, result[0]);
        Assert.Contains("power of two", (string)result[1]!, StringComparison.Ordinal);
    }
}
