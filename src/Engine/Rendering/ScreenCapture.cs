using System.Collections;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;

namespace GameHall.Engine.Rendering;

/// <summary>Screenshots that scripts ask for: the picture of the frame being made, saved once it is drawn.</summary>
[ScriptVisible("Engine.ScreenCapture")]
public sealed class ScreenCapture : Component
{
    private const string NodeName = "ScreenCapture";

    /// <summary>
    /// Saves the current frame as a PNG file at <paramref name="filename"/> at the end of this frame, after it is
    /// drawn. A renderer without pixels (headless) or a path that cannot be written logs a warning and leaves no file.
    /// </summary>
    [ScriptVisible]
    public static void CaptureScreenshot(string filename)
    {
        var node = GameEngine.Current.Scene.Find(NodeName) ?? new Node(NodeName) { SurvivesSceneLoad = true };
        var capture = node.GetComponent<ScreenCapture>() ?? node.AddComponent<ScreenCapture>();
        capture.StartTask(capture.SaveAtEndOfFrame(filename));
    }

    private IEnumerator SaveAtEndOfFrame(string filename)
    {
        yield return WaitForEndOfFrame.Instance;
        try
        {
            var full = Path.GetFullPath(filename);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Engine.Renderer.SaveScreenshot(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"screenshot {filename} failed: {ex.Message}");
        }
    }
}
