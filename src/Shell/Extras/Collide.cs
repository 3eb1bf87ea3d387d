using GameHall.Engine.Animation;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Shell.Script.Anim;

namespace GameHall.Shell.Extras;

/// <summary>
/// Scene setup of the creature game: at start every creature template under <see cref="TemplatesPath"/> gets
/// a swim animator whose death clip is the sprite-animation manager's clip named after the template, so one
/// sampled clip serves both the manager's slots and the creature's own animator.
/// </summary>
public sealed class Collide : Component
{
    /// <summary>Where the creature templates hang below this node (fixed in the scene).</summary>
    public const string TemplatesPath = "FishTemplates";

    /// <summary>Where the sprite-animation manager sits below this node.</summary>
    public const string ManagerPath = "AimManager";

    /// <summary>Name the death clip is played by on every creature's animator.</summary>
    public const string DeathClip = "die";

    /// <summary>The swim clip every creature starts with.</summary>
    public AnimationClip? swimClip;

    protected override void Start()
    {
        var templates = Node.FindChild(TemplatesPath);
        var manager = Node.FindChild(ManagerPath)?.GetComponent<AimManager>();
        if (templates is null || manager is null)
        {
            Log.Warning($"Collide: {TemplatesPath} or {ManagerPath} is missing below {Node.name}");
            return;
        }
        foreach (var creature in templates.Children)
        {
            var animator = creature.GetComponent<Animator>() ?? creature.AddComponent<Animator>();
            var death = manager.GetAnimClip(creature.name);
            if (death is null)
                Log.Warning($"Collide: no clip named {creature.name} for its death");
            var clips = new List<AnimationClip>();
            if (swimClip is not null)
                clips.Add(swimClip);
            foreach (var clip in animator.clips)
                if (clip is not null && clip != swimClip && clip.name != DeathClip)
                    clips.Add(clip);
            if (death is not null)
                clips.Add(death.Renamed(DeathClip));
            animator.clips = [.. clips];
            animator.defaultClip = swimClip?.name ?? "";
        }
    }
}
