namespace GameHall.Engine.Assets;

/// <summary>What an entry of a pack holds; decides which asset types it can be loaded as.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes or text: scripts, tables, configuration. Loads as a text asset.</summary>
    Text,
    /// <summary>A PNG or JPEG picture. Loads as a texture or as a sprite covering a region of it.</summary>
    Image,
    /// <summary>An OGG, WAV or MP3 sound. Loads as an audio clip.</summary>
    Audio,
    /// <summary>A TrueType or OpenType font file.</summary>
    Font,
    /// <summary>
    /// An animation clip: keyframed curves, sprite keys and events in JSON (".anim"), or an older index-only
    /// frame list of image entries of the same pack shown at a frame rate.
    /// </summary>
    Animation,
    /// <summary>A video as a sequence of image entries of the same pack at a frame rate.</summary>
    Video,
    /// <summary>A node tree in JSON with components and their fields; loads as a dormant node to copy.</summary>
    Template,
    /// <summary>The list of every pack of a set with its dependencies.</summary>
    Manifest,
    /// <summary>A keyframed float curve in JSON (".curve"); loads as an animation curve.</summary>
    Curve,
    /// <summary>A skeletal rig with its animations in JSON (".rig"); loads as rig data.</summary>
    Rig,
}
