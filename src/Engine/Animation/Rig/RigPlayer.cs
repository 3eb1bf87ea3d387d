namespace GameHall.Engine.Animation.Rig;

/// <summary>A rig with its pose and tracks: what the UI and world components share.</summary>
public sealed class RigPlayer
{
    public RigPlayer(RigData data)
    {
        Data = data;
        Pose = new RigPose(data);
        Tracks = new RigTracks(data);
    }

    public RigData Data { get; }

    public RigPose Pose { get; }

    public RigTracks Tracks { get; }

    /// <summary>Advances the tracks and poses the rig.</summary>
    public void Update(float delta)
    {
        Tracks.Update(delta);
        Tracks.Apply(Pose);
    }
}
