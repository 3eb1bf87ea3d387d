namespace GameHall.Engine.Animation;

/// <summary>
/// One key of a curve: a value at a time with the slopes on either side. An infinite slope holds the
/// value flat up to the next key (a constant step); finite slopes give a cubic Hermite segment.
/// </summary>
[ScriptVisible("Engine.Keyframe")]
public readonly record struct Keyframe(
    [property: ScriptVisible] float time,
    [property: ScriptVisible] float value,
    [property: ScriptVisible] float inTangent = 0,
    [property: ScriptVisible] float outTangent = 0);

/// <summary>How the slopes of a key are chosen when the source gives none.</summary>
public enum TangentMode
{
    /// <summary>The slopes are the ones written with the key.</summary>
    Free,
    /// <summary>The value steps at the next key.</summary>
    Constant,
    /// <summary>Straight lines to the neighbouring keys.</summary>
    Linear,
    /// <summary>The mean of the slopes to both neighbours (one-sided at the ends): a smooth Hermite curve.</summary>
    Smooth,
}

/// <summary>What a curve does outside its first and last key.</summary>
[ScriptVisible("Engine.CurveWrap")]
public enum CurveWrap
{
    Clamp,
    Loop,
    PingPong,
}
