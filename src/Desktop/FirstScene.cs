using System.Globalization;
using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using LuaFramework;

namespace GameHall.Desktop;

/// <summary>
/// Builds the scene the app starts in: the UI root with the loading screen's anchor, the boot node
/// "GameManager" with <see cref="AppStart"/>, and the splash panel when the installation has a clip;
/// or, for developers, the launcher scene that holds the boot node back until a hall is chosen.
/// </summary>
public static class FirstScene
{
    public const string SplashFolder = "splash";
    public const float DefaultSplashFrameRate = 30;

    /// <summary>The node the scripts' panels go under (it carries the panel root tag).</summary>
    public const string PanelRootName = "PanelRoot";

    /// <summary>The tag of the layer the loading and switch screens go on.</summary>
    public const string LoadingTag = "Loading";

    public static Node BuildUiRoot()
    {
        var canvas = Canvas.Create("UIRoot");
        // Panels the scripts create go under the node with the panel root tag. It comes before the loading
        // layer, so the loading and switch screens stay on top of the screens the scripts open.
        var panels = new Node(PanelRootName, canvas.Node, isUi: true) { tag = PanelManager.UiRootTag };
        Stretch(panels.EnsureRectTransform());
        var loading = new Node("LoadingLayer", canvas.Node, isUi: true) { tag = LoadingTag };
        Stretch(loading.EnsureRectTransform());
        // The device side's log lines (the web view's cache helper) arrive at the log agent on this node.
        new Node("GuiCamera").AddComponent<LuaFramework.TezraLogAgent>();
        return canvas.Node;
    }

    /// <summary>The normal start: boot node, then the splash (which closes the gates in its creation step).</summary>
    public static AppStart BuildBoot(string installationFolder)
    {
        var uiRoot = BuildUiRoot();
        var boot = new Node(AppStart.NodeName).AddComponent<AppStart>();
        if (LoadSplashClip(Path.Combine(installationFolder, BuiltinResources.FolderName, SplashFolder)) is { } clip)
            BuildSplash(uiRoot, clip);
        return boot;
    }

    /// <summary>The splash panel: fields are set while it is inactive, so its creation step sees them.</summary>
    public static VideoManager BuildSplash(Node uiRoot, VideoClip clip)
    {
        var panel = new Node("SplashPanel", uiRoot, isUi: true);
        panel.SetActive(false);
        Stretch(panel.EnsureRectTransform());
        var bg = new Node("bg", panel, isUi: true);
        Stretch(bg.EnsureRectTransform());
        bg.AddComponent<RawImage>().color = Color.Black;
        var video = new Node("video", panel, isUi: true);
        Stretch(video.EnsureRectTransform());
        var image = video.AddComponent<RawImage>();
        var player = panel.AddComponent<VideoPlayer>();
        player.clip = clip;
        var splash = panel.AddComponent<VideoManager>();
        splash.player = player;
        splash.panelGo = panel;
        splash.img = image;
        splash.bgGo = bg;
        splash.VideoTime = (float)clip.Length;
        panel.SetActive(true);
        return splash;
    }

    /// <summary>
    /// The pictures "*.png" of the splash folder in name order, at the frame rate in "fps.txt" (30 without
    /// one); none when the folder has no readable picture.
    /// </summary>
    public static VideoClip? LoadSplashClip(string folder)
    {
        if (!Directory.Exists(folder))
            return null;
        var frames = new List<Texture2D>();
        foreach (var file in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            try
            {
                frames.Add(Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileName(file)));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException or ArgumentException)
            {
                Log.Warning($"splash frame {file} skipped: {ex.Message}");
            }
        }
        if (frames.Count == 0)
            return null;
        var rate = DefaultSplashFrameRate;
        var fpsFile = Path.Combine(folder, "fps.txt");
        if (File.Exists(fpsFile) && float.TryParse(File.ReadAllText(fpsFile).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fps) && fps > 0)
            rate = fps;
        return new VideoClip(SplashFolder, frames, rate);
    }

    /// <summary>
    /// The developer launcher (positions on the design canvas, y growing downwards): the boot node starts inactive; the key file launcher reads the server key,
    /// and the hall chooser, which takes over the activation, starts the boot with the chosen suffix.
    /// Returns the boot component, as the normal start does.
    /// </summary>
    public static AppStart BuildLauncher()
    {
        var uiRoot = BuildUiRoot();
        var app = new Node(AppStart.NodeName);
        app.SetActive(false);
        var boot = app.AddComponent<AppStart>();

        var keyNode = new Node("KeyFileStart");
        keyNode.SetActive(false);
        var keyStart = keyNode.AddComponent<KeyFlieStart>();
        var keyLog = Label(uiRoot, "KeyLog", "key file: see the log", new Vector2(0, 300), 22);
        keyLog.Node.SetActive(false);
        keyStart.mAppGo = app;
        keyStart.logGo = keyLog.Node;
        keyNode.SetActive(true);

        var panel = new Node("AllHallTest", uiRoot, isUi: true);
        panel.SetActive(false);
        Stretch(panel.EnsureRectTransform());
        Label(panel, "Title", "选择启动项", new Vector2(0, -250), 36);
        var inputNode = Box(panel, "Input", new Vector2(0, -150), new Vector2(400, 56), new Color(1, 1, 1, 1));
        var input = inputNode.AddComponent<InputField>();
        input.textComponent = Label(inputNode, "Text", "", Vector2.Zero, 28, Color.Black);
        var list = new Node("Choices", panel, isUi: true);
        Stretch(list.EnsureRectTransform());
        for (var i = 0; i < 4; i++)
        {
            var item = Box(list, "item", new Vector2(-300 + i * 200, -20), new Vector2(160, 64), new Color(0.2f, 0.45f, 0.8f, 1));
            item.AddComponent<Button>();
            Label(item, "Label", "", Vector2.Zero, 26);
        }
        var go = Box(panel, "Go", new Vector2(0, 120), new Vector2(240, 72), new Color(0.15f, 0.6f, 0.3f, 1));
        var goButton = go.AddComponent<Button>();
        Label(go, "Label", "Go", Vector2.Zero, 30);
        var tip = Label(panel, "Tip", "见日志", new Vector2(0, 220), 22, new Color(1, 0.5f, 0.4f, 1));
        tip.Node.SetActive(false);

        var chooser = panel.AddComponent<AllHallTest>();
        chooser.mAppGo = app;
        chooser.btnGo = goButton;
        chooser.chooseList = list;
        chooser.customInput = input;
        chooser.logTestTrans = tip.Node;
        panel.SetActive(true);
        return boot;
    }

    private static Node Box(Node parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var node = new Node(name, parent, isUi: true);
        var rect = node.EnsureRectTransform();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        node.AddComponent<RawImage>().color = color;
        return node;
    }

    private static Text Label(Node parent, string name, string text, Vector2 position, int size, Color? color = null)
    {
        var node = new Node(name, parent, isUi: true);
        var rect = node.EnsureRectTransform();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = position;
        rect.sizeDelta = new Vector2(600, size * 1.6f);
        var label = node.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = color ?? Color.White;
        label.raycastTarget = false;
        return label;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
    }
}
