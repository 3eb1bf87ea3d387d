using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Shell.Script.Anim;

/// <summary>Shows one of its candidate nodes at a time, switching to a different random one every interval of game time.</summary>
public sealed class RandomPlay : Component
{
    public Node[] playObjs = [];

    /// <summary>Seconds each candidate stays shown.</summary>
    public float playInterval = 1.0f;

    /// <summary>Game time of the next switch.</summary>
    public float playNextTime;

    /// <summary>The candidate shown now; −1 before the first.</summary>
    public int lastPlayIdx = -1;

    /// <summary>Candidates inside the copied tree become their copies (arrays are not remapped by the copy itself).</summary>
    protected override void OnCloned(Component original)
    {
        var from = original.Node;
        playObjs = [.. playObjs.Select(c => PathBelow(from, c) is { } path ? Node.FindChild(path) ?? c : c)];
    }

    private static string? PathBelow(Node root, Node? node)
    {
        var parts = new List<string>();
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == root)
                return string.Join('/', Enumerable.Reverse(parts));
            parts.Add(n.name);
        }
        return null;
    }

    protected override void Start()
    {
        foreach (var candidate in playObjs)
            candidate?.SetActive(false);
        PlayNext();
    }

    protected override void Update()
    {
        if (Engine.Time.Time > playNextTime)
            PlayNext();
    }

    private void PlayNext()
    {
        var n = playObjs.Length;
        if (n == 0)
        {
            Log.Info("RandomPlay----------没有要播放的动画");
            Destroy(this);
            return;
        }
        var r = EngineRandom.Range(0, n + 100);
        var next = (r % n + lastPlayIdx + 1) % n;
        if (next == lastPlayIdx)
            next = (lastPlayIdx + 1) % n;
        if (lastPlayIdx >= 0 && lastPlayIdx < n)
            playObjs[lastPlayIdx]?.SetActive(false);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "RandomPlay play: {0}", next));
        playObjs[next]?.SetActive(true);
        lastPlayIdx = next;
        playNextTime = (float)Engine.Time.Time + playInterval;
    }
}
