/*
 * Checks the content tools that build node lists from sprites, and the one that gives creatures
 * their animators. Each test builds a small node tree, sets the tool's fields and takes one step,
 * in which the tool does its work; the resulting children, sizes and clips are then compared.
 * Names matter throughout, since the tools find parts by child path and derive item names from
 * sprite names.
 */
using System.Numerics;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Extras;
using GameHall.Shell.Extras.ContentTools;
using GameHall.Shell.Script.Anim;

namespace GameHall.Shell.Tests.Extras;

public sealed class ContentToolsTests : IDisposable
{
    private readonly ShellFixture _fx = new();
    private readonly List<LogEntry> _log = [];

    public ContentToolsTests() => Log.MessageReceived += _log.Add;

    public void Dispose()
    {
        // Removal works because a delegate to the same method on the same list compares equal to
        // the one added.
        Log.MessageReceived -= _log.Add;
        _fx.Dispose();
    }

    private static Sprite Picture(string name, int w = 10, int h = 20) => new(new Texture2D(w, h), name: name);

    /// <summary>
    /// Has the Image and bigImg children that the list maker looks up by name, but no Label child,
    /// which the test below relies on.
    /// </summary>
    private static Node Card(Node parent)
    {
        var template = new Node("Card", parent, isUi: true);
        new Node("Image", template, isUi: true).AddComponent<Image>();
        new Node("bigImg", template, isUi: true).AddComponent<Image>();
        return template;
    }

    [Fact]
    public void MakeHeadList_makes_or_reuses_one_item_per_sprite_and_stops_a_list_at_a_missing_path()
    {
        var list = new Node("List", null, isUi: true);
        var template = Card(list);
        var existing = Card(list);
        // Carries the name derived from ka02_small, so the maker must fill this node instead of
        // copying the template again.
        existing.name = "ka02";
        var maker = list.AddComponent<MakeHeadList>();
        maker.template = template;
        // The item name is the part before the underscore, trimmed: " ka01_small " gives ka01,
        // while the sprite keeps its own name with the spaces.
        maker.kaImgs = [Picture(" ka01_small "), Picture("ka02_small", 30, 40)];
        maker.ka2Imgs = [Picture("ka01_big", 50, 60)];
        // The template lacks a Label path, so the first entry logs a warning and ends this list;
        // ka02 gets no warning of its own.
        maker.lblImgs = [Picture("ka01_label"), Picture("ka02_label")];
        // Acts as a request: the next step builds the list and sets the flag back to false.
        maker.bMake = true;
        _fx.Step();

        Assert.False(maker.bMake);
        var ka01 = list.FindChild("ka01")!;
        Assert.Equal(" ka01_small ", ka01.FindChild("Image")!.GetComponent<Image>()!.sprite!.name);
        // The picture's rectangle takes the size of its sprite, here 50 by 60.
        Assert.Equal(new Vector2(50, 60), ka01.FindChild("bigImg")!.RectTransform!.sizeDelta);
        Assert.Equal(new Vector2(30, 40), existing.FindChild("Image")!.RectTransform!.sizeDelta);
        Assert.Equal(3, list.Children.Count); // template, ka02 (reused), ka01; the label list stopped at once
        Assert.Contains(_log, l => l is { Kind: LogKind.Warning, Message: "找不到路径:Label, ka01" });
        Assert.Contains(_log, l => l is { Kind: LogKind.Log, Message: "卡牌生成完成" });
    }

    /// <summary>
    /// With image names off, children are named by index, so the first is "0". The sprite case
    /// builds renderers under a plain node, the other case sized images under a UI node.
    /// </summary>
    [Theory]
    [InlineData(true, true, "coin")]
    [InlineData(false, false, "0")]
    public void MakeImageList_makes_a_child_per_sprite(bool useSprite, bool useImgName, string firstName)
    {
        var root = new Node("Images", null, isUi: !useSprite);
        var maker = root.AddComponent<MakeImageList>();
        maker.images = [Picture("coin", 12, 8), Picture("gem")];
        maker.useSprite = useSprite;
        maker.useImgName = useImgName;
        // No flag is set here, unlike in the other list makers: the first step alone builds the
        // children.
        _fx.Step();
        var first = root.Children[0];
        Assert.Equal(firstName, first.name);
        if (useSprite)
            Assert.Equal("coin", first.GetComponent<SpriteRenderer>()!.sprite!.name);
        else
            Assert.Equal(new Vector2(12, 8), first.RectTransform!.sizeDelta);
        Assert.Equal(2, root.Children.Count);
    }

    [Fact]
    public void MakeLoadingList_puts_each_sprite_on_the_copied_logo()
    {
        var list = new Node("Loading", null, isUi: true);
        var template = new Node("Item", list, isUi: true);
        var logo = new Node("Logo", new Node("Frame", template, isUi: true), isUi: true);
        logo.AddComponent<Image>();
        var maker = list.AddComponent<MakeLoadingList>();
        maker.template = template;
        maker.logo = logo;
        // Both names reduce to hall, yet each sprite gets its own copy, so the list ends with the
        // template and two items. FindChild returns the first, which carries hall_a.
        maker.images = [Picture("hall_a", 64, 32), Picture("hall_b")];
        maker.bMake = true;
        _fx.Step();
        // The path is worked out from the logo's place below the template and then used to find
        // the same node in each copy.
        Assert.Equal("Frame/Logo", maker.logoPath);
        var copy = list.FindChild("hall")!;
        Assert.Equal("hall_a", copy.FindChild("Frame/Logo")!.GetComponent<Image>()!.sprite!.name);
        Assert.Equal(3, list.Children.Count);
    }

    [Fact]
    public void Collide_gives_every_creature_a_swim_animator_with_the_managers_clip_as_its_death()
    {
        var scene = new Node("Scene");
        var holder = new Node(Collide.ManagerPath, scene);
        // Kept inactive until sampleGo and clips are set, so the manager becomes active with its
        // data in place.
        holder.SetActive(false);
        var sample = new Node("sample", holder);
        sample.AddComponent<SpriteRenderer>();
        var manager = holder.AddComponent<AimManager>();
        manager.sampleGo = sample;
        var frames = new[] { Picture("d0"), Picture("d1") };
        manager.clips = [new AnimationClip("shark", frames, 10, false)];
        holder.SetActive(true);
        var templates = new Node(Collide.TemplatesPath, scene);
        // The name has to match a clip of the manager: that clip's frames become this creature's
        // die clip.
        var shark = new Node("shark", templates);
        var swim = new AnimationClip("swim", frames, 5, true);
        var collide = scene.AddComponent<Collide>();
        collide.swimClip = swim;
        _fx.Step();

        var animator = shark.GetComponent<Animator>()!;
        Assert.Equal(["swim", "die"], animator.clips.Select(c => c.name));
        Assert.Equal(frames, animator.GetClip("die")!.Frames);
        // The swim clip is the one current after the step; die is only added for later use.
        Assert.Equal("swim", animator.currentClip);
    }
}
