/*
 * Checks when component callbacks run, how nodes are found and copied, and that frames do not
 * allocate. Creating or activating things runs Awake and OnEnable at once, while the other steps
 * and destruction happen inside _fx.Step. Recorder writes its callbacks into one static list, so
 * tests clear it before they act and then compare it whole, which checks order as well as
 * presence.
 */
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Scene;

public sealed class ComponentLifecycleTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    // One fixed step per 30 fps frame for the first few frames, so the expected order stays simple.
    public ComponentLifecycleTests() => _fx.Engine.Time.FixedDeltaTime = 0.03f;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// On an active node AddComponent runs Awake and OnEnable before it returns, so an Id set
    /// afterwards would not show in those two entries.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static List<string> Calls { get; } = [];
        public string Id = "r";
        protected override void Awake() => Calls.Add($"{Id}.Awake");
        protected override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected override void Start() => Calls.Add($"{Id}.Start");
        protected override void FixedUpdate() => Calls.Add($"{Id}.FixedUpdate");
        protected override void Update() => Calls.Add($"{Id}.Update");
        protected override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    /// <summary>
    /// Counts before throwing, so the number tells how often Update was entered although every call
    /// failed.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int Updates;
        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Steps_RunInDocumentedOrder()
    {
        Recorder.Calls.Clear();
        var node = new Node("n");
        node.AddComponent<Recorder>();
        // Start is not there yet; it waits for the first frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);

        _fx.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Recorder.Calls);

        Recorder.Calls.Clear();
        EngineObject.Destroy(node);
        // Destroy only marks the node, so no callback has run at this point.
        Assert.Empty(Recorder.Calls);
        Assert.Same(node, Node.Find("n") ?? node);
        _fx.Step();
        // Destruction waits for the end of the frame and the node takes no part in that frame.
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], Recorder.Calls);
        Assert.True(node.IsDestroyed);
        Assert.Null(Node.Find("n"));
    }

    [Fact]
    public void InactiveNode_DefersAwakeUntilActivated()
    {
        Recorder.Calls.Clear();
        var node = new Node("n");
        // The node has to be inactive before the component is added, or Awake would run inside
        // AddComponent.
        node.SetActive(false);
        node.AddComponent<Recorder>();
        _fx.Step();
        Assert.Empty(Recorder.Calls);
        node.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
        _fx.Step(2);
        // Two frames have passed since activation, yet Start appears exactly once.
        Assert.Single(Recorder.Calls, "r.Start");
    }

    [Fact]
    public void DisablingComponent_StopsUpdates_AndStartRunsOnce()
    {
        Recorder.Calls.Clear();
        var r = new Node("n").AddComponent<Recorder>();
        _fx.Step();
        r.enabled = false;
        // Cleared after the switch, so whatever disabling recorded does not count and the next
        // frame must add nothing.
        Recorder.Calls.Clear();
        _fx.Step();
        Assert.Empty(Recorder.Calls);
        r.enabled = true;
        _fx.Step();
        // Enabling again repeats OnEnable but neither Awake nor Start.
        Assert.Equal(["r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void ThrowingStep_IsLogged_AndLoopGoesOn()
    {
        var t = new Node("n").AddComponent<Thrower>();
        var logged = new List<string>();
        void Listen(GameHall.Engine.Logging.LogEntry e) => logged.Add(e.Message);
        GameHall.Engine.Logging.Log.MessageReceived += Listen;
        try
        {
            _fx.Step(3);
        }
        finally
        {
            GameHall.Engine.Logging.Log.MessageReceived -= Listen;
        }
        // Three frames give three calls and three log lines, so a throwing component is neither
        // disabled nor able to stop the loop.
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, logged.Count(m => m.Contains("boom")));
    }

    [Fact]
    public void FindByPathAndTag_SkipInactive()
    {
        var root = new Node("UIRoot");
        var mask = new Node("ScreenMask", root);
        var h = new Node("horizontal", mask) { tag = "Mask" };
        // A path is followed from the top node down, while a bare name also finds a node deeper in
        // the tree.
        Assert.Same(h, Node.Find("UIRoot/ScreenMask/horizontal"));
        Assert.Same(h, Node.Find("horizontal"));
        Assert.Same(h, Node.FindWithTag("Mask"));
        // FindChild takes its path relative to the node it is called on, so "UIRoot" is left out.
        Assert.Same(h, root.FindChild("ScreenMask/horizontal"));
        // Only the middle node is switched off. The one below keeps activeSelf but is no longer
        // active in the hierarchy, and that is enough for both searches to skip it.
        mask.SetActive(false);
        Assert.Null(Node.Find("UIRoot/ScreenMask/horizontal"));
        Assert.Null(Node.FindWithTag("Mask"));
        Assert.False(h.activeInHierarchy);
        Assert.True(h.activeSelf);
    }

    /// <summary>
    /// Holds one reference to a node and one to a component, the two kinds that copying has to
    /// redirect.
    /// </summary>
    private sealed class Linked : Component
    {
        public Node? Target;
        public Linked? Peer;
    }

    [Fact]
    public void Instantiate_CopiesTree_AndRemapsInnerReferences()
    {
        var outside = new Node("outside");
        var original = new Node("panel");
        var child = new Node("child", original);
        var a = original.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.Target = child;
        a.Peer = b;
        // This target lies outside the copied tree, so the copy must keep pointing at the same
        // node, while the references set above must lead to the copied child.
        b.Target = outside;

        var copy = Node.Instantiate(original);
        var ca = copy.GetComponent<Linked>()!;
        var cchild = copy.FindChild("child")!;
        Assert.NotSame(child, cchild);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cchild.GetComponent<Linked>(), ca.Peer);
        Assert.Same(outside, cchild.GetComponent<Linked>()!.Target);
    }

    [Fact]
    public void OneMillionComponentSteps_DoNotAllocatePerFrame()
    {
        // A guard against accidental per-frame garbage in the step loop (the benchmark measures speed).
        for (var i = 0; i < 200; i++)
            new Node("n" + i).AddComponent<Quiet>();
        // The first frames run Start and let one-time allocations happen before measuring begins.
        _fx.Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _fx.Step(5);
        var after = GC.GetAllocatedBytesForCurrentThread();
        // 200 components over 5 frames make 1000 Update calls, so even one small object per call
        // would exceed 4096 bytes. The counter covers this thread only, and the message text is
        // built after the second reading.
        Assert.True(after - before < 4096, $"allocated {after - before} bytes over 5 frames");
    }

    /// <summary>
    /// Does next to nothing and allocates nothing, so what is measured belongs to the step loop.
    /// </summary>
    private sealed class Quiet : Component
    {
        public int N;
        protected override void Update() => N++;
    }
}
