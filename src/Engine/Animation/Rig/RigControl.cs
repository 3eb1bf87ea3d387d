namespace GameHall.Engine.Animation.Rig;

/// <summary>
/// What the canvas and scene rig components share whatever draws them: the rig data, the player made from it
/// on first use at the set time scale, the track calls scripts make, and the animation put on track 0 at start.
/// </summary>
internal sealed class RigControl
{
    private RigData? _data;
    private RigPlayer? _player;
    private float _timeScale = 1;

    /// <summary>Setting it drops the player; the next use makes one from the new data.</summary>
    public RigData? Data
    {
        get => _data;
        set
        {
            _data = value;
            _player = null;
        }
    }

    /// <summary>Animation set on track 0 at start; none: the setup pose.</summary>
    public string StartingAnimation { get; set; } = "";

    public bool StartingLoop { get; set; } = true;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            if (_player is not null)
                _player.Tracks.TimeScale = value;
        }
    }

    /// <summary>The player, made on first use from <see cref="Data"/>; none without data.</summary>
    public RigPlayer? Player
    {
        get
        {
            if (_player is null && _data is not null)
                _player = new RigPlayer(_data) { Tracks = { TimeScale = _timeScale } };
            return _player;
        }
    }

    /// <summary>The player if one is made already; drawing never makes one.</summary>
    public RigPlayer? MadePlayer => _player;

    public bool SetAnimation(int track, string animationName, bool loop) => Player?.Tracks.SetAnimation(track, animationName, loop) is not null;

    public bool AddAnimation(int track, string animationName, bool loop, float delay) => Player?.Tracks.AddAnimation(track, animationName, loop, delay) is not null;

    public bool SetEmptyAnimation(int track, float mixDuration) => Player?.Tracks.SetEmptyAnimation(track, mixDuration) is not null;

    /// <summary>Name of the animation playing on a track; "" when none.</summary>
    public string GetCurrentAnimation(int track) => Player?.Tracks.GetCurrent(track)?.Name ?? "";

    /// <summary>Puts the starting animation on track 0 unless something is there already, and poses the rig.</summary>
    public void Start()
    {
        if (StartingAnimation.Length > 0 && Player is { } player && player.Tracks.GetCurrent(0) is null)
            player.Tracks.SetAnimation(0, StartingAnimation, StartingLoop);
        Player?.Tracks.Apply(Player.Pose);
    }

    /// <summary>The same data and settings for a copied component, without the player: a copy poses its own rig.</summary>
    public RigControl CopyWithoutPlayer() => new()
    {
        _data = _data,
        _timeScale = _timeScale,
        StartingAnimation = StartingAnimation,
        StartingLoop = StartingLoop,
    };
}
