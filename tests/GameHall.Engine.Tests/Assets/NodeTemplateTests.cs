/*
 * Checks that a JSON node template stored in a pack loads as a dormant Node tree, and that
 * Node.Instantiate turns it into a live copy. The Panel text fills the members of TemplateProbe,
 * and OpenPacks stores it in a pack that also refers to a picture in a second pack. Types and
 * members are found by name, so the class and member names here are part of the test data. The log
 * is collected because unknown names are reported as warnings and do not fail the load.
 */
using System.Numerics;
using System.Text;
using GameHall.Engine.Assets;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Assets;

/// <summary>
/// The template asks for Busy, the second value, because a member left unset would already read as
/// Calm.
/// </summary>
public enum TemplateMood
{
    Calm,
    Busy,
}

/// <summary>A component with one member of every kind a template can fill.</summary>
public sealed class TemplateProbe : Component
{
    /// <summary>
    /// Counts Awake over all probes, template and copies alike. It is static, so the test
    /// constructor sets it back to zero.
    /// </summary>
    public static int Awakened;

    /// <summary>
    /// The members from here down are matched by name with the keys under "fields" in Panel, so
    /// renaming one means changing both.
    /// </summary>
    public string label = "";
    public int count;
    public float speed;
    public bool flag;
    public TemplateMood mood;
    public Vector2 offset;
    public Vector3 place;
    public Color tint = Color.White;
    public Rect area;
    public int[] numbers = [];
    public List<string> words = [];
    public Node? target;
    public Transform? targetTransform;
    public TemplatePartner? partner;
    public Sprite? icon;
    public Texture2D? picture;
    public Sprite? shared;

    /// <summary>
    /// A property among the fields, to show that the same "fields" object fills both.
    /// </summary>
    public string Title { get; set; } = "";

    /// <summary>
    /// Stays false on the template, whose components are built without being awakened.
    /// </summary>
    public bool IsAwake { get; private set; }

    protected override void Awake()
    {
        IsAwake = true;
        Awakened++;
    }
}

/// <summary>
/// Sits on the inactive button and points back at the probe, so the two components refer to each
/// other and neither can be fully resolved before both exist.
/// </summary>
public sealed class TemplatePartner : Component
{
    public TemplateProbe? back;
}

public sealed class NodeTemplateTests : IDisposable
{
    private readonly EngineFixture _fx = new();
    private readonly List<LogEntry> _log = [];

    public NodeTemplateTests()
    {
        TemplateProbe.Awakened = 0;
        Log.MessageReceived += _log.Add;
    }

    public void Dispose()
    {
        // This is a new delegate, but it equals the one added in the constructor because target
        // and method are the same, so it does remove it.
        Log.MessageReceived -= _log.Add;
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        _fx.Dispose();
    }

    /// <summary>
    /// Node paths start at the template's root, so "Body/Button" names a grandchild and "" the root
    /// itself, even when written on the button. An asset may be a bare name or an object, and
    /// "pack" points to another open pack. One component type is given by its full name, the others
    /// by the short one. "nothere" and "NoSuchWidget" match nothing on purpose.
    /// </summary>
    private const string Panel = """
        {
          "name": "Hall", "ui": true, "tag": "Panel", "layer": 5,
          "transform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [10, 20], "localScale": [2, 2, 1] },
          "components": [
            { "type": "TemplateProbe", "fields": {
                "label": "hello", "count": 3, "speed": 1.5, "flag": true, "mood": "Busy",
                "offset": [1, 2], "place": { "x": 1, "y": 2, "z": 3 }, "tint": "#FF000080", "area": [1, 2, 3, 4],
                "numbers": [4, 5], "words": ["a", "b"], "Title": "big",
                "target": { "node": "Body/Button" }, "targetTransform": "Body",
                "partner": { "node": "Body/Button", "component": "TemplatePartner" },
                "icon": "coin.png", "picture": { "asset": "coin.png" },
                "shared": { "asset": "gem.png", "pack": "common_plat.tezra3d" },
                "nothere": 1
            } },
            { "type": "NoSuchWidget" }
          ],
          "children": [
            { "name": "Body", "ui": true, "children": [
              { "name": "Button", "active": false, "components": [
                { "type": "GameHall.Engine.Tests.Assets.TemplatePartner", "fields": { "back": { "node": "" } } }
              ] }
            ] }
          ]
        }
        """;

    /// <summary>
    /// The common pack is opened first so that "gem.png" can be resolved when the template is
    /// loaded. Only the hall pack is returned; tests reach the other through FindOpen.
    /// </summary>
    private AssetPack OpenPacks()
    {
        AssetPack.Open(new PackWriter("common_plat.tezra3d").AddImage("gem.png", TestPictures.Png(2, 2)).ToBytes());
        return AssetPack.Open(new PackWriter("ui/hall_plat.tezra3d")
            .AddImage("coin.png", TestPictures.Png(4, 4))
            .AddTemplate("prefabs/Hall.node", Encoding.UTF8.GetBytes(Panel))
            .ToBytes())!;
    }

    [Fact]
    public void A_template_builds_a_dormant_tree_with_every_field_set()
    {
        var pack = OpenPacks();
        var template = pack.LoadAsset<Node>("prefabs/Hall.node")!;

        Assert.False(template.activeInHierarchy);
        Assert.Equal(("Hall", "Panel", 5), (template.name, template.tag, template.layer));
        var rect = template.RectTransform!;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(10, 20)), (rect.anchorMin, rect.anchorMax, rect.sizeDelta));
        Assert.Equal(new Vector3(2, 2, 1), rect.localScale);

        var probe = template.GetComponent<TemplateProbe>()!;
        Assert.False(probe.IsAwake);
        Assert.Equal(("hello", 3, 1.5f, true, TemplateMood.Busy), (probe.label, probe.count, probe.speed, probe.flag, probe.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (probe.offset, probe.place));
        // The hex digits are red, green, blue, alpha: FF is 255 and the last pair, 80, is 128.
        Assert.Equal(Color.FromRgba(255, 0, 0, 128), probe.tint);
        Assert.Equal(new Rect(1, 2, 3, 4), probe.area);
        Assert.Equal([4, 5], probe.numbers);
        Assert.Equal(["a", "b"], probe.words);
        Assert.Equal("big", probe.Title);
        var button = template.FindChild("Body/Button")!;
        // The button is inactive by its own flag, apart from the dormancy of the whole tree.
        Assert.False(button.activeSelf);
        Assert.Same(button, probe.target);
        Assert.Same(template.FindChild("Body")!.Transform, probe.targetTransform);
        Assert.Same(button.GetComponent<TemplatePartner>(), probe.partner);
        // The empty path led from the button back to the component on the root.
        Assert.Same(probe, probe.partner!.back);
        Assert.Same(pack.LoadAsset<Sprite>("coin.png"), probe.icon);
        Assert.Same(pack.LoadAsset<Texture2D>("coin.png"), probe.picture);
        Assert.Same(AssetPack.FindOpen("common_plat.tezra3d")!.LoadAsset<Sprite>("gem.png"), probe.shared);

        // Both unknown names leave a warning, while the assertions above show that the rest of the
        // tree was still built.
        Assert.Contains(_log, e => e.Kind == LogKind.Warning && e.Message.Contains("NoSuchWidget", StringComparison.Ordinal));
        Assert.Contains(_log, e => e.Kind == LogKind.Warning && e.Message.Contains("nothere", StringComparison.Ordinal));
        // "Hall" is the file stem of "prefabs/Hall.node", and the template is kept, so the same
        // instance comes back.
        Assert.Same(template, pack.LoadAsset<Node>("Hall"));
    }

    [Fact]
    public void A_copy_of_a_template_comes_to_life_with_references_into_the_copy()
    {
        var template = OpenPacks().LoadAsset<Node>("prefabs/Hall.node")!;
        var copy = Node.Instantiate(template);

        Assert.True(copy.activeInHierarchy);
        var probe = copy.GetComponent<TemplateProbe>()!;
        Assert.True(probe.IsAwake);
        // One call in total: the copy's probe woke and the template's did not.
        Assert.Equal(1, TemplateProbe.Awakened);
        // The reference leads to the button inside the copy, not to the template's button.
        Assert.Same(copy.FindChild("Body/Button"), probe.target);
        Assert.Same(probe, probe.partner!.back);
        Assert.Equal("hello", probe.label);
    }

    [Fact]
    public void Closing_the_pack_with_its_assets_destroys_the_template()
    {
        var pack = OpenPacks();
        var template = pack.LoadAsset<Node>("prefabs/Hall.node")!;
        pack.Unload(true);
        // A destroyed node is only marked as such at the end of a frame, so one has to pass first.
        _fx.Step();
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void A_template_whose_tree_is_malformed_loads_as_nothing_and_leaves_nothing_behind()
    {
        // The component has no "type" at all. That makes the whole template fail, unlike an
        // unknown type name, which only costs a warning.
        var pack = AssetPack.Open(new PackWriter("bad.tezra3d")
            .AddTemplate("Bad.node", Encoding.UTF8.GetBytes("""{"name":"Bad","components":[{"fields":{}}]}"""))
            .ToBytes())!;
        Assert.Null(pack.LoadAsset<Node>("Bad.node"));
        // The frame lets any pending destruction finish before the scene is searched for leftovers
        // below its roots.
        _fx.Step();
        Assert.DoesNotContain(_fx.Engine.Scene.Roots.SelectMany(r => r.Children), n => n.name == "Bad");
    }

    [Fact]
    public void Registered_names_win_over_the_class_name_scan()
    {
        Assert.Equal(typeof(TemplateProbe), ComponentTypes.Find("TemplateProbe"));
        // No class is called "Probe2", so only the registration can explain the result. A type
        // that is not a component, such as string, is refused.
        ComponentTypes.Register("Probe2", typeof(TemplatePartner));
        Assert.Equal(typeof(TemplatePartner), ComponentTypes.Find("Probe2"));
        Assert.Null(ComponentTypes.Find("NoSuchWidget"));
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register("x", typeof(string)));
    }
}
