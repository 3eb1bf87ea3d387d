using GameHall.Engine;
using GameHall.Engine.Audio;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Extras;

/// <summary>
/// Sets a source's volume from the player's stored music or effect volume whenever the component is enabled,
/// and with <see cref="bOnce"/> removes itself after the first time.
/// </summary>
/// <remarks>
/// This is the per-source way to follow the settings, read once; a source in the music or effect mixer group
/// follows them live instead. Give a source one of the two, not both, or the setting applies twice.
/// </remarks>
[ScriptVisible("InitSoundVol")]
public sealed class InitSoundVol : Component
{
    [ScriptVisible] public bool bOnce = true;
    [ScriptVisible] public bool bMusicVol = true;
    [ScriptVisible] public float mulVol = 1;
    [ScriptVisible] public float defaultVol = 1;
    [ScriptVisible] public AudioSource? audio;

    protected override void OnEnable()
    {
        if (audio is null || audio.IsDestroyed)
            return;
        audio.volume = StoredVolume.Read(bMusicVol, defaultVol) * mulVol;
        if (bOnce)
            Destroy(this);
    }
}
