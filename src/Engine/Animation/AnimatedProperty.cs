namespace GameHall.Engine.Animation;

/// <summary>A float property of a node that a clip's curve drives.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    /// <summary>Rotation about the view axis, in degrees.</summary>
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    /// <summary>Colour channels of the node's UI graphic or sprite renderer.</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,
    /// <summary>The node's active flag: on where the curve is above 0.5.</summary>
    Active,
}

/// <summary>The property names of the clip file format ("position.x", "color.a", "active", ...).</summary>
public static class AnimatedProperties
{
    private static readonly Dictionary<string, AnimatedProperty> ByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["position.x"] = AnimatedProperty.PositionX,
        ["position.y"] = AnimatedProperty.PositionY,
        ["position.z"] = AnimatedProperty.PositionZ,
        ["rotation.z"] = AnimatedProperty.RotationZ,
        ["rotation"] = AnimatedProperty.RotationZ,
        ["scale.x"] = AnimatedProperty.ScaleX,
        ["scale.y"] = AnimatedProperty.ScaleY,
        ["scale.z"] = AnimatedProperty.ScaleZ,
        ["color.r"] = AnimatedProperty.ColorR,
        ["color.g"] = AnimatedProperty.ColorG,
        ["color.b"] = AnimatedProperty.ColorB,
        ["color.a"] = AnimatedProperty.ColorA,
        ["alpha"] = AnimatedProperty.ColorA,
        ["active"] = AnimatedProperty.Active,
    };

    public static bool TryParse(string name, out AnimatedProperty property) => ByName.TryGetValue(name, out property);

    public static string NameOf(AnimatedProperty property) => property switch
    {
        AnimatedProperty.PositionX => "position.x",
        AnimatedProperty.PositionY => "position.y",
        AnimatedProperty.PositionZ => "position.z",
        AnimatedProperty.RotationZ => "rotation.z",
        AnimatedProperty.ScaleX => "scale.x",
        AnimatedProperty.ScaleY => "scale.y",
        AnimatedProperty.ScaleZ => "scale.z",
        AnimatedProperty.ColorR => "color.r",
        AnimatedProperty.ColorG => "color.g",
        AnimatedProperty.ColorB => "color.b",
        AnimatedProperty.ColorA => "color.a",
        _ => "active",
    };
}
