/*
 * Checks that InitSoundVol sets an AudioSource's volume from stored preferences when its node
 * becomes active. Each test writes the preferences into the fixture's engine, fills in the
 * component while the node is switched off, then activates the node and reads the volume back. The
 * remaining tests cover whether the component stays on the node afterwards.
 */
using GameHall.Engine.Audio;
using GameHall.Engine.Scene;
using GameHall.Shell.Extras;

namespace GameHall.Shell.Tests.Extras;

public sealed class InitSoundVolTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The expected volume is the stored number, or defaultVol when the kind has no setting, times
    /// mulVol: 0.5 × 2 = 1, and 0.6 × 0.5 = 0.3 with nothing stored. A key ending in 2 wins over
    /// the plain one in either order, and text that is no number counts as 0.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, float, float, float> Stored => new()
    {
        // preferences "key=value;...", music?, mulVol, defaultVol -> volume
        { "Plat_Music=0.5", true, null, null, 2f, 1f, 1f },
        { "Plat_Music=abc", true, null, null, 1f, 1f, 0f },
        { "Plat_Music=0.5;Plat_Music2=0.25", true, null, null, 1f, 1f, 0.25f },
        { "", true, null, null, 0.5f, 0.6f, 0.3f },
        { "Plat_Effect=0.4;Plat_Music=0.9", false, null, null, 1f, 1f, 0.4f },
        { "Plat_Effect2=0.1;Plat_Effect=0.4", false, null, null, 1f, 1f, 0.1f },
        { "Plat_Music=0.9", false, null, null, 1f, 0.7f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Volume_ComesFromTheStoredSetting(string prefs, bool music, string? unused1, string? unused2, float mulVol, float defaultVol, float expected)
    {
        _ = (unused1, unused2);
        foreach (var kv in prefs.Split(';', StringSplitOptions.RemoveEmptyEntries))
            _fx.Engine.Preferences.SetString(kv.Split('=')[0], kv.Split('=')[1]);
        var node = new Node("speaker");
        // Switched off first, so that activation finds the fields below already filled in.
        node.SetActive(false);
        var source = AudioSource.Add(node);
        var init = node.AddComponent<InitSoundVol>();
        init.audio = source;
        init.bMusicVol = music;
        init.mulVol = mulVol;
        init.defaultVol = defaultVol;

        node.SetActive(true);

        Assert.Equal(expected, source.volume, 0.0001f);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.8f)]
    public void Once_RemovesItselfAfterTheFirstTime(bool once, float afterReEnable)
    {
        _fx.Engine.Preferences.SetString("Plat_Music", "0.5");
        var node = new Node("speaker");
        node.SetActive(false);
        var init = node.AddComponent<InitSoundVol>();
        init.audio = AudioSource.Add(node);
        init.bOnce = once;
        node.SetActive(true);
        _fx.Step();

        // The new value reaches the source only if the component is still there at the second
        // activation; after a one-time run the volume stays at 0.5.
        _fx.Engine.Preferences.SetString("Plat_Music", "0.8");
        node.SetActive(false);
        node.SetActive(true);

        Assert.Equal(once, node.GetComponent<InitSoundVol>() is null);
        Assert.Equal(afterReEnable, node.GetComponent<AudioSource>()!.volume);
    }

    [Fact]
    public void WithoutASource_NothingHappensAndItStays()
    {
        var node = new Node("speaker");
        node.AddComponent<InitSoundVol>();
        _fx.Step();

        Assert.NotNull(node.GetComponent<InitSoundVol>());
    }
}
