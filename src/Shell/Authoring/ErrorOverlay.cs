using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using LuaFramework;

namespace GameHall.Shell.Authoring;

/// <summary>One Lua error of the session: what the log said and when (game time since start-up).</summary>
public sealed record ScriptError(string Message, string Traceback, double At);

/// <summary>
/// Development builds (<see cref="MiscCTool.bFormat"/> off) show every Lua error on top of the window: the
/// newest with its message and traceback, the earlier ones of the session listed below it, and a button
/// that dismisses the panel until the next error. Release builds only log. The errors come from the log
/// stream, where the binding writes each Lua error with its traceback, so every road a Lua error takes
/// (a script that fails to load, a failing callback, a broken script that live reload refused) ends here.
/// </summary>
public static partial class ErrorOverlay
{
    public const string NodeName = "ErrorOverlay";

    /// <summary>Above every canvas the scripts or the loading screen make.</summary>
    public const int SortingOrder = 32000;

    /// <summary>How many earlier errors the panel lists under the newest one.</summary>
    public const int ListedErrors = 6;

    /// <summary>How many errors the session list keeps (the latest); a script failing every frame would otherwise grow it without end.</summary>
    public const int KeptErrors = 500;

    private static readonly List<ScriptError> s_errors = [];
    private static GameEngine? s_engine;
    private static Node? s_root;

    /// <summary>The Lua errors of the session, oldest first, the latest <see cref="KeptErrors"/> of them (development builds).</summary>
    public static IReadOnlyList<ScriptError> Errors => s_errors;

    /// <summary>How many Lua errors the session had in all.</summary>
    public static int Total { get; private set; }

    /// <summary>The panel (below the overlay's canvas "ErrorOverlay"), once an error made it; null before.</summary>
    public static Node? Panel => s_root is { IsDestroyed: false } root ? root.FindChild("Panel") : null;

    public static bool Visible => Panel is { activeSelf: true };

    /// <summary>Starts listening to the log stream of <paramref name="engine"/> (again, after a <see cref="Reset"/>).</summary>
    public static void Install(GameEngine engine)
    {
        Reset();
        s_engine = engine;
        Log.MessageReceived += OnLog;
    }

    /// <summary>Stops listening and forgets the session's errors (a fresh process; tests).</summary>
    public static void Reset()
    {
        Log.MessageReceived -= OnLog;
        s_errors.Clear();
        Total = 0;
        s_engine = null;
        s_root = null;
    }

    /// <summary>Hides the panel until the next error; the list keeps every error.</summary>
    public static void Dismiss() => Panel?.SetActive(false);

    /// <summary>
    /// Whether a log entry is a Lua error: it carries a Lua traceback, starts at a script's line, or says a
    /// script could not be opened (a missing entry script has neither).
    /// </summary>
    public static bool IsLuaError(LogEntry entry) =>
        entry.Kind is LogKind.Error or LogKind.Exception
        && (entry.StackTrace.Contains("stack traceback:", StringComparison.Ordinal) || ScriptLocation().IsMatch(entry.Message));

    [GeneratedRegex(@"^((\[string ""[^""]*""\]|[^\s:]+\.lua|\[[^\]]+\]):\d+: |cannot open \S+\.lua$)")]
    private static partial Regex ScriptLocation();

    private static void OnLog(LogEntry entry)
    {
        if (MiscCTool.bFormat || !IsLuaError(entry) || s_engine is not { IsDisposed: false } engine)
            return;
        s_errors.Add(new ScriptError(entry.Message, entry.StackTrace, engine.Time.Time));
        Total++;
        if (s_errors.Count > KeptErrors)
            s_errors.RemoveAt(0);
        try
        {
            Show();
        }
        catch (InvalidOperationException)
        {
            // The scene is going away (the engine is shutting down); the error is in the list and the log.
        }
    }

    private static void Show()
    {
        var panel = Panel ?? Build().FindChild("Panel")!;
        var newest = s_errors[^1];
        TextAt(panel, "Title").text = Total == 1
            ? "Lua error"
            : $"Lua error ({Total} this session)";
        TextAt(panel, "Message").text = newest.Message;
        TextAt(panel, "Traceback").text = newest.Traceback;
        var earlier = new StringBuilder();
        for (int i = s_errors.Count - 2, n = 0; i >= 0 && n < ListedErrors; i--, n++)
            earlier.Append(FirstLine(s_errors[i].Message)).Append('\n');
        TextAt(panel, "Earlier").text = earlier.ToString().TrimEnd('\n');
        panel.SetActive(true);
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }

    private static Text TextAt(Node root, string path) =>
        root.FindChild(path)?.GetComponent<Text>() ?? throw new InvalidOperationException("error overlay: no " + path);

    // Top-left corners and sizes on the 1280 x 720 design canvas (y grows downwards).
    private static Node Build()
    {
        var canvas = Canvas.Create(NodeName, SortingOrder);
        var root = canvas.Node;
        root.SurvivesSceneLoad = true;
        var panel = Box(root, "Panel", new Vector2(40, 40), new Vector2(1200, 640), new Color(0.12f, 0.02f, 0.02f, 0.92f));
        Label(panel, "Title", new Vector2(24, 16), new Vector2(900, 44), 30, new Color(1, 0.45f, 0.4f, 1));
        Label(panel, "Message", new Vector2(24, 70), new Vector2(1150, 110), 22, Color.White);
        Label(panel, "Traceback", new Vector2(24, 190), new Vector2(1150, 260), 17, new Color(0.85f, 0.85f, 0.85f, 1));
        Label(panel, "Earlier", new Vector2(24, 460), new Vector2(1150, 160), 17, new Color(1, 0.8f, 0.5f, 1));
        var dismiss = Box(panel, "Dismiss", new Vector2(1010, 14), new Vector2(170, 48), new Color(0.55f, 0.15f, 0.12f, 1));
        dismiss.AddComponent<Button>().onClick.AddListener(Dismiss);
        var label = Label(dismiss, "Text", Vector2.Zero, new Vector2(170, 48), 22, Color.White);
        label.alignment = TextAnchor.MiddleCenter;
        label.text = "Dismiss";
        s_root = root;
        return root;
    }

    private static Node Box(Node parent, string name, Vector2 topLeft, Vector2 size, Color color)
    {
        var node = new Node(name, parent, isUi: true);
        Place(node.EnsureRectTransform(), topLeft, size);
        node.AddComponent<RawImage>().color = color;
        return node;
    }

    private static Text Label(Node parent, string name, Vector2 topLeft, Vector2 size, int fontSize, Color color)
    {
        var node = new Node(name, parent, isUi: true);
        Place(node.EnsureRectTransform(), topLeft, size);
        var text = node.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = color;
        text.alignment = TextAnchor.UpperLeft;
        text.raycastTarget = false;
        return text;
    }

    private static void Place(RectTransform rect, Vector2 topLeft, Vector2 size)
    {
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = topLeft;
        rect.sizeDelta = size;
    }
}
