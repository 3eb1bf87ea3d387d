namespace GameHall.Engine.Audio;

/// <summary>
/// Volumes of the master bus and of the music and effect groups. A change is heard from the next mixed block on,
/// ramped over that block so it does not click.
/// </summary>
[ScriptVisible("Engine.AudioMixer")]
public sealed class AudioMixer
{
    private readonly float[] _volume = [1f, 1f, 1f];
    private readonly bool[] _mute = new bool[3];
    private float _master = 1f;

    /// <summary>The running engine's mixer.</summary>
    [ScriptVisible] public static AudioMixer Current => GameEngine.Current.Audio.Mixer;

    /// <value>0 to 1; values outside are clamped.</value>
    [ScriptVisible] public float masterVolume { get => _master; set => _master = Clamp(value); }

    [ScriptVisible] public float GetVolume(AudioGroup group) => _volume[Index(group)];

    /// <summary>Sets a group's volume, clamped to 0..1.</summary>
    [ScriptVisible] public void SetVolume(AudioGroup group, float volume) => _volume[Index(group)] = Clamp(volume);

    [ScriptVisible] public bool IsMuted(AudioGroup group) => _mute[Index(group)];

    [ScriptVisible] public void SetMute(AudioGroup group, bool mute) => _mute[Index(group)] = mute;

    /// <summary>The factor a source of <paramref name="group"/> is mixed with.</summary>
    public float Gain(AudioGroup group)
    {
        var i = Index(group);
        return _mute[i] ? 0f : _master * _volume[i];
    }

    private static int Index(AudioGroup group) => group is AudioGroup.Music or AudioGroup.Effect ? (int)group : 0;

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
