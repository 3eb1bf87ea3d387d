using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Assets;
using GameHall.Shell.Core;
using LuaFramework;
using static GameHall.Shell.Core.ShellUi;

namespace GameHall.Shell.Script;

/// <summary>
/// What the window shows when a facade cannot start its scripts (a script that does not load, a "Main"
/// that raises, a damaged pack): the message and where the log file is, over a backdrop that takes the
/// pointer, instead of a black window. The hall's screen offers to start the hall again or to quit; a
/// game's screen goes back to the hall. It goes away by itself when its facade is cleared.
/// </summary>
public sealed class ScriptErrorScreen : Component
{
    public const string NodeName = "ScriptErrorScreen";

    /// <summary>Above every canvas the scripts make (their panels use small orders).</summary>
    public const int SortingOrder = 30000;

    private AppFacade? _facade;
    private Text? _message;

    /// <summary>The text shown: what went wrong.</summary>
    public string Message => _message?.text ?? "";

    /// <summary>The facade whose scripts failed.</summary>
    public AppFacade? Facade => _facade;

    /// <summary>The screen of <paramref name="kind"/> that shows now, if any.</summary>
    public static ScriptErrorScreen? Current(FaceType kind) =>
        Node.Find(NodeName + (int)kind)?.GetComponent<ScriptErrorScreen>();

    /// <summary>Shows (or updates) the error screen of <paramref name="facade"/>.</summary>
    public static ScriptErrorScreen Show(AppFacade facade, string message)
    {
        var screen = Current(facade.InstType) ?? Build(facade);
        screen._facade = facade;
        screen._message!.text = message + LogLine();
        return screen;
    }

    private static string LogLine() =>
        ShellPlatform.LogFilePath.Length > 0 ? "\n\nLog: " + ShellPlatform.LogFilePath : "";

    protected override void Update()
    {
        // A cleared or restarted facade takes its error screen with it.
        if (_facade is null || AppFacade.Peek(_facade.InstType) != _facade)
            Destroy(Node);
    }

    private static ScriptErrorScreen Build(AppFacade facade)
    {
        var isHall = facade.InstType == FaceType.ePlat;
        var canvas = Canvas.Create(NodeName + (int)facade.InstType, SortingOrder + (int)facade.InstType);
        var root = canvas.Node;
        root.SurvivesSceneLoad = true;
        var screen = root.AddComponent<ScriptErrorScreen>();
        // The backdrop takes the pointer, so nothing of the broken screen behind it can be pressed.
        root.AddComponent<Image>().color = new Color(0.06f, 0.07f, 0.12f, 0.97f);

        var title = isHall ? "大厅无法启动 / The hall could not start" : "游戏无法启动 / The game could not start";
        Place(Label(root, "Title", title, 36, new Color(1f, 0.82f, 0.48f, 1), TextAnchor.MiddleCenter).Node, new Vector2(0, -250), new Vector2(1100, 60));
        var message = Label(root, "Message", "", 22, new Color(0.91f, 0.93f, 1f, 1), TextAnchor.UpperLeft);
        message.lineSpacing = 1.15f;
        Place(message.Node, new Vector2(0, -10), new Vector2(1100, 380));
        screen._message = message;

        if (isHall)
        {
            Button(root, "BtnQuit", "退出 / Quit", new Vector2(-150, 260), new Color(0.29f, 0.33f, 0.44f, 1), () => screen.Engine.RequestQuit());
            Button(root, "BtnRetry", "重试 / Retry", new Vector2(150, 260), new Color(0.18f, 0.62f, 0.43f, 1), () =>
            {
                DamagedPacks.AllowRepair();
                Util.Restart();
            });
        }
        else
        {
            Button(root, "BtnBack", "返回大厅 / Back", new Vector2(0, 260), new Color(0.18f, 0.62f, 0.43f, 1), Util.QuitGame);
        }
        return screen;
    }

    private static void Button(Node parent, string name, string label, Vector2 at, Color color, Action onClick)
    {
        var node = new Node(name, parent, isUi: true);
        Place(node, at, new Vector2(260, 66));
        node.AddComponent<Image>().color = color;
        node.AddComponent<Button>().onClick.AddListener(onClick);
        Label(node, "Text", label, 26, Color.White, TextAnchor.MiddleCenter);
    }
}
