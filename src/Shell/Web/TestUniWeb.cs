/*
 * Drives a web view in two ways: Start schedules the activation of a preset view, and a button
 * click opens the typed URL in a new view through ShowView. Both the button and the input field
 * may be unset.
 */
using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Engine.UI;

namespace GameHall.Shell.Web;

/// <summary>Developer test: a button opens the URL typed into an input field in a cached web view.</summary>
[ScriptVisible("TestUniWeb")]
public sealed class TestUniWeb : Component
{
    [ScriptVisible] public Button? button { get; set; }

    [ScriptVisible] public InputField? input { get; set; }

    /// <value>The view the start task activates.</value>
    [ScriptVisible] public WebView? webView { get; set; }

    /// <summary>The helper of the last view opened.</summary>
    public UniWebViewHelper? Helper { get; private set; }

    protected override void Start()
    {
        button?.onClick.AddListener(OnClick);
        if (webView is not null)
            StartTask(startUrl());
    }

    [ScriptVisible]
    public void OnClick()
    {
        // The button hides itself and nothing here shows it again.
        button?.Node.SetActive(false);
        var text = input?.text ?? "";
        Log.Info("Test: " + text);
        ShowView(text.Trim());
    }

    [ScriptVisible]
    public void ShowView(string url)
    {
        // This name equals the default uniWebViewSpecSceneNode of UniWebViewCache, whose LockCache
        // refuses a view on a node of another name.
        var node = new Node("H5MainGame");
        Helper = new UniWebViewHelper();
        // The size is reduced by twice the offset, which leaves equal margins on opposite sides.
        var view = Helper.CreateUniWebView(node, url, "", (WebMessageCallback?)null,
            new Rect(100, 50, DesignCanvas.Width - 200, DesignCanvas.Height - 100));
        view?.AddCache(new UniWebViewCache { verFormat = "png;mp3;aaa;iii;" });
    }

    private IEnumerator startUrl()
    {
        yield return new WaitForSeconds(1);
        Log.Info("startUrl: " + (input?.text ?? ""));
        webView?.Node.SetActive(true);
    }
}
