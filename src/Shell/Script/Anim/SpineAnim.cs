using System.Globalization;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Script.Anim;

/// <summary>
/// Lets the events of an engine animation drive a skeletal animation: each event carries a command text,
/// "play;track;name;loop", "add;track;name;loop;delay", "timescale;scale" or "emptyanim;track;mix".
/// Command words match exactly; malformed commands do nothing. Not visible to scripts.
/// </summary>
public sealed class SpineAnim : Component
{
    /// <summary>The skeletal player's UI component; none disables this component.</summary>
    public RigGraphic? spine;

    /// <summary>Called by animation events with the command text.</summary>
    public void DoAnimEvent(string param)
    {
        if (spine is null || param is null)
            return;
        var f = param.Split(';');
        switch (f[0])
        {
            case "play" when f.Length >= 4:
                Play(Int(f[1]), f[2].Trim(), Bool(f[3]));
                break;
            case "add" when f.Length >= 5:
                Add(Int(f[1]), f[2].Trim(), Bool(f[3]), Float(f[4]));
                break;
            case "timescale" when f.Length >= 2:
                TimeScale(Float(f[1]));
                break;
            case "emptyanim" when f.Length >= 3:
                EmptyAnim(Int(f[1]), Float(f[2]));
                break;
        }
    }

    public void Play(int index, string name, bool loop) => spine?.SetAnimation(index, name, loop);

    public void Add(int index, string name, bool loop, float delay) => spine?.AddAnimation(index, name, loop, delay);

    public void TimeScale(float s)
    {
        if (spine is not null)
            spine.timeScale = s;
    }

    public void EmptyAnim(int index, float du) => spine?.SetEmptyAnimation(index, du);

    // A number that does not parse counts as 0; a truth value is "true" in any letter case.
    private static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static float Float(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static bool Bool(string s) => bool.TryParse(s, out var v) && v;
}
