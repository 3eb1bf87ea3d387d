using System.Runtime.CompilerServices;
using GameHall.Engine;
using GameHall.Engine.Audio;

namespace GameHall.Shell.Extras;

/// <summary>
/// Keeps the mixer's music and effect groups at the player's stored volumes ("Plat_Music", "Plat_Effect", with
/// the same fall-backs as the volume initialiser, 1 when nothing is stored). It looks at the preferences every frame,
/// so a settings slider is heard at once.
/// </summary>
public static class SoundSettings
{
    private static readonly ConditionalWeakTable<GameEngine, IDisposable> Followed = [];

    /// <summary>Starts following the settings on <paramref name="engine"/>; calling it again does nothing.</summary>
    public static void Follow(GameEngine engine)
    {
        if (Followed.TryGetValue(engine, out _))
            return;
        Apply(engine);
        Followed.Add(engine, engine.AddHook(FramePhase.EarlyUpdate, () => Apply(engine)));
    }

    /// <summary>Reads the settings into the mixer now.</summary>
    public static void Apply(GameEngine engine)
    {
        var mixer = engine.Audio.Mixer;
        mixer.SetVolume(AudioGroup.Music, StoredVolume.Read(music: true, 1f));
        mixer.SetVolume(AudioGroup.Effect, StoredVolume.Read(music: false, 1f));
    }
}
