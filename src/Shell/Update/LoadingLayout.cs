using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using static GameHall.Shell.Core.ShellUi;

namespace GameHall.Shell.Update;

/// <summary>
/// The loading layout shipped with the app (resource "Loading/LoadingUI2"), used when no layout pack
/// is installed. It carries every node path the loading screen looks up: "root/spec/plat", "root/Slider",
/// "root/Lang/ch" and "root/Lang/en" with "Text", "percent", "Hint", "Tip" and "NoNetTip".
/// </summary>
public static class LoadingLayout
{
    public const string ResourcePath = "Loading/LoadingUI2";

    /// <summary>
    /// LoadingUI reads these by position, so an entry must keep its index and both languages must
    /// use the same order. Index 0 is the default message of the retry prompt. Index 5 is the
    /// percentage format, and its empty text makes LoadingUI keep "{0:N2}%". The numbered
    /// placeholders stay unfilled in the labels.
    /// </summary>
    private static readonly string[] TipsChinese =
    [
        "网络连接失败，请检查网络后重试",
        "当前没有网络连接，请检查网络设置后重试",
        "无法连接服务器，请稍后重试",
        "正在检查更新内容 {0}/{1}",
        "正在解压资源 {0}/{1}（不消耗流量）",
        "",
        "正在下载资源 {0} MB / {1} MB  {2} kb/s",
    ];

    private static readonly string[] TipsEnglish =
    [
        "Connection failed. Please check your network and retry.",
        "No internet connection. Please check your network settings.",
        "The server cannot be reached. Please try again later.",
        "Checking for updates {0}/{1}",
        "Unpacking resources {0}/{1} (no data used)",
        "",
        "Downloading {0} MB / {1} MB  {2} kb/s",
    ];

    private static readonly string[] HintsChinese =
    [
        "小提示：连接 Wi-Fi 时更新更快，还能节省流量",
        "小提示：首次启动需要解压资源，请耐心等待片刻",
        "小提示：游戏过程中请保持网络畅通",
        "健康游戏忠告：适度游戏益脑，沉迷游戏伤身",
    ];

    private static readonly string[] HintsEnglish =
    [
        "Tip: updates are faster on Wi-Fi and save mobile data",
        "Tip: the first start unpacks resources, it only takes a moment",
        "Tip: keep a steady connection while you play",
        "Tip: play in moderation and take regular breaks",
    ];

    /// <summary>Known shipped layouts by resource path; none for an unknown path.</summary>
    public static Node? Instantiate(string resourcePath, Node parent) =>
        resourcePath == ResourcePath ? Build(parent) : null;

    /// <summary>Builds the layout as a child of <paramref name="parent"/> and returns its top node.</summary>
    public static Node Build(Node parent)
    {
        // Lookups such as "root/Slider" start from this node, so its own name is not part of those
        // paths.
        var top = Ui("LoadingUI2", parent);
        Stretch(top);
        var root = Ui("root", top);
        Stretch(root);

        var bg = root.AddComponent<Image>();
        bg.sprite = LoadingArt.Background;

        var spec = Ui("spec", root);
        Stretch(spec);
        var plat = Ui("plat", spec);
        Stretch(plat);
        // LoadingUI compares these names trimmed and in lower case, and leaves just the "android"
        // child active.
        foreach (var name in new[] { "Android", "IOS", "PC" })
            Stretch(Ui(name, plat));

        BuildLogo(root);
        BuildSlider(root);

        var lang = Ui("Lang", root);
        Stretch(lang);
        // Both subtrees are left active here; LoadingUI switches them off and then activates the
        // one whose name equals the stored language code.
        BuildLanguage(lang, "ch", TipsChinese, HintsChinese, "提示", "重试", "退出游戏");
        BuildLanguage(lang, "en", TipsEnglish, HintsEnglish, "Notice", "Retry", "Quit");
        return top;
    }

    private static void BuildLogo(Node root)
    {
        var logo = Ui("Logo", root);
        // Offsets are measured from the parent's centre with y down, so this box covers y -230 to
        // -10 in the root, and the labels below are placed relative to its centre at -120.
        Place(logo, new Vector2(0, -120), new Vector2(1000, 220));
        // The same text as the title, shifted 4 units right and 4 down (-36 against -40), gives
        // the drop shadow. A change to the title's wording or size has to be made in both.
        var shadow = Label(logo, "Shadow", "游戏大厅", 88, new Color(0, 0, 0, 0.45f), TextAnchor.MiddleCenter);
        Place(shadow.Node, new Vector2(4, -36), new Vector2(1000, 120));
        var title = Label(logo, "Title", "游戏大厅", 88, LoadingArt.Rgb(0xFFF4DC), TextAnchor.MiddleCenter);
        Place(title.Node, new Vector2(0, -40), new Vector2(1000, 120));
        var sub = Label(logo, "Subtitle", "G A M E   H A L L", 26, LoadingArt.Rgb(0x9DB6FF, 0.9f), TextAnchor.MiddleCenter);
        Place(sub.Node, new Vector2(0, 44), new Vector2(800, 40));
        var line = Ui("Line", logo);
        Place(line, new Vector2(0, 76), new Vector2(360, 2));
        line.AddComponent<Image>().color = LoadingArt.Rgb(0xFFD27A, 0.55f);
    }

    private static void BuildSlider(Node root)
    {
        var sliderNode = Ui("Slider", root);
        Place(sliderNode, new Vector2(0, 240), new Vector2(860, 20));
        var track = sliderNode.AddComponent<Image>();
        track.sprite = LoadingArt.Rounded;
        track.type = ImageType.Sliced;
        // The sprite is white, so this colour alone makes the track a faint 14% white.
        track.color = new Color(1, 1, 1, 0.14f);
        track.raycastTarget = false;

        var fillArea = Ui("Fill Area", sliderNode);
        Stretch(fillArea);
        var fill = Ui("Fill", fillArea);
        Stretch(fill);
        var fillImage = fill.AddComponent<Image>();
        fillImage.sprite = LoadingArt.BarFill;
        fillImage.type = ImageType.Sliced;
        fillImage.raycastTarget = false;

        var handleArea = Ui("Handle Slide Area", sliderNode);
        Stretch(handleArea);
        var handle = Ui("Handle", handleArea);
        var hr = handle.RectTransform!;
        // Both anchors sit on one point, the middle of the left edge, so sizeDelta is the handle's
        // real size. At 60 units on a 20-unit bar, the glow reaches 20 units above and below it.
        hr.anchorMin = new Vector2(0, 0.5f);
        hr.anchorMax = new Vector2(0, 0.5f);
        hr.sizeDelta = new Vector2(60, 60);
        var glow = handle.AddComponent<Image>();
        glow.sprite = LoadingArt.Glow;
        glow.raycastTarget = false;

        var slider = sliderNode.AddComponent<Slider>();
        slider.fillRect = fill.RectTransform;
        slider.handleRect = hr;
        // The bar shows progress; the player cannot drag it.
        slider.interactable = false;
        slider.targetGraphic = null;
        slider.value = 0;
    }

    /// <summary>
    /// Builds one language's texts, hidden tip list and retry prompt under a node named by its
    /// code. The hints array must hold at least one entry, because the first is shown straight
    /// away.
    /// </summary>
    private static void BuildLanguage(Node lang, string code, string[] tips, string[] hints, string title,
        string retry, string quit)
    {
        var root = Ui(code, lang);
        Stretch(root);

        var text = Label(root, "Text", "", 24, LoadingArt.Rgb(0xDCE6FF), TextAnchor.MiddleLeft);
        // The status text and the percentage share this box, one aligned left and the other right.
        // It is as wide as the bar and ends at y 224, 6 units above the bar's top edge at 230.
        Place(text.Node, new Vector2(0, 206), new Vector2(860, 36));
        var percent = Label(root, "percent", "", 26, LoadingArt.Rgb(0xFFD27A), TextAnchor.MiddleRight);
        Place(percent.Node, new Vector2(0, 206), new Vector2(860, 36));

        var hint = Label(root, "Hint", hints[0], 22, LoadingArt.Rgb(0xA9B6D9, 0.9f), TextAnchor.MiddleCenter);
        Place(hint.Node, new Vector2(0, 288), new Vector2(1100, 32));
        // The spread makes a new array, so changing one component's lines cannot alter the static
        // hint table.
        hint.Node.AddComponent<LoadingHints>().lines = [.. hints];

        var tipRoot = Ui("Tip", root);
        Stretch(tipRoot);
        // LoadingUI collects these labels by child order, not by name, so they must be added in
        // index order with nothing else placed between them.
        for (var i = 0; i < tips.Length; i++)
            Label(tipRoot, i.ToString(System.Globalization.CultureInfo.InvariantCulture), tips[i], 20, Color.White, TextAnchor.MiddleCenter);
        // The labels serve as a text table for LoadingUI and are not meant to be seen, so their
        // parent stays inactive.
        tipRoot.SetActive(false);

        BuildPrompt(root, title, retry, quit);
    }

    /// <summary>
    /// Builds the connection prompt without any click handlers; LoadingUI finds "btnRetry",
    /// "btnQuit" and "Text" directly under "NoNetTip" and binds or fills them.
    /// </summary>
    private static void BuildPrompt(Node langRoot, string title, string retry, string quit)
    {
        var prompt = Ui("NoNetTip", langRoot);
        Stretch(prompt);
        // The dimmed backdrop takes the pointer, so nothing behind the prompt can be pressed.
        prompt.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);

        var panel = Ui("Panel", prompt);
        Place(panel, new Vector2(0, 0), new Vector2(660, 340));
        var frame = panel.AddComponent<Image>();
        frame.sprite = LoadingArt.Rounded;
        frame.type = ImageType.Sliced;
        frame.color = LoadingArt.Rgb(0x5B6FA8, 0.9f);
        var inner = Ui("Inner", panel);
        Stretch(inner);
        // With stretched anchors a negative sizeDelta shrinks the node: the 660 by 340 panel gets
        // an inner area of 656 by 336, and the lighter frame shows around it as a thin rim.
        inner.RectTransform!.sizeDelta = new Vector2(-4, -4);
        var fill = inner.AddComponent<Image>();
        fill.sprite = LoadingArt.Rounded;
        fill.type = ImageType.Sliced;
        fill.color = LoadingArt.Rgb(0x17203B, 0.98f);

        // The message and the buttons are children of the prompt itself, where the screen looks them up.
        var heading = Label(prompt, "Title", title, 32, LoadingArt.Rgb(0xFFD27A), TextAnchor.MiddleCenter);
        Place(heading.Node, new Vector2(0, -122), new Vector2(600, 50));
        var message = Label(prompt, "Text", "", 26, LoadingArt.Rgb(0xE8EEFF), TextAnchor.MiddleCenter);
        Place(message.Node, new Vector2(0, -18), new Vector2(560, 120));
        message.lineSpacing = 1.15f;

        // Centres at -140 and 140 with a width of 230 leave a gap of 50 units between the two
        // buttons.
        MakeButton(prompt, "btnQuit", quit, new Vector2(-140, 108), LoadingArt.Rgb(0x4B5570));
        MakeButton(prompt, "btnRetry", retry, new Vector2(140, 108), LoadingArt.Rgb(0x2E9E6E));
        // Hidden until LoadingUI.ShowNetTip activates it.
        prompt.SetActive(false);
    }

    private static void MakeButton(Node parent, string name, string label, Vector2 at, Color color)
    {
        var node = Ui(name, parent);
        Place(node, at, new Vector2(230, 66));
        var image = node.AddComponent<Image>();
        image.sprite = LoadingArt.Rounded;
        image.type = ImageType.Sliced;
        image.color = color;
        node.AddComponent<Button>();
        var text = Label(node, "Text", label, 28, Color.White, TextAnchor.MiddleCenter);
        Stretch(text.Node);
        text.raycastTarget = false;
    }

    /// <summary>
    /// Stretch and Place use RectTransform without a null check, so the nodes they receive must be
    /// created as UI nodes.
    /// </summary>
    private static Node Ui(string name, Node parent) => new(name, parent, isUi: true);
}

/// <summary>Cycles the loading screen's hint line through its texts.</summary>
public sealed class LoadingHints : Component
{
    /// <summary>
    /// Read again at each change, so it may be assigned after the component is added. Empty leaves
    /// the label alone, and a single entry is shown without cycling.
    /// </summary>
    public string[] lines = [];

    /// <value>Seconds each hint stays; 4 by default.</value>
    public float interval = 4;

    private int _index;
    /// <summary>
    /// Unscaled engine time, in seconds, at which the next hint is due.
    /// </summary>
    private double _next;

    protected override void Start()
    {
        _next = Engine.Time.UnscaledTime + interval;
        Show();
    }

    protected override void Update()
    {
        if (lines.Length < 2 || Engine.Time.UnscaledTime < _next)
            return;
        // Counting from now instead of from the missed due time means a long stall moves on by one
        // hint, not by several at once.
        _next = Engine.Time.UnscaledTime + interval;
        // Wraps at the end: four hints run 0, 1, 2, 3 and back to 0.
        _index = (_index + 1) % lines.Length;
        Show();
    }

    private void Show()
    {
        // The modulo keeps the index valid if the array was replaced by a shorter one since the
        // last step.
        if (lines.Length > 0 && GetComponent<Text>() is { } text)
            text.text = lines[_index % lines.Length];
    }
}
