using System.Collections;
using System.Globalization;
using GameHall.Engine.Assets;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Engine.Tasks;
using GameHall.Engine.UI;
using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>
/// The loading screen: builds its layout (the installed "loading" pack, else the shipped one) under the
/// node tagged "Loading", follows its worker every frame (bar, percentage, description), offers the retry
/// prompt, and closes with a short animation once no worker is active and the relay window is over.
/// </summary>
public sealed class LoadingUI : Component, ILoadingScreen
{
    public const string NO_TIP = "no tip";
    private const string DefaultPercentFormat = "{0:N2}%";

    /// <summary>Progress a finished worker hands to the next one's bar.</summary>
    public static float Relay_Progress;

    /// <summary>Engine time (seconds) until which the relay holds the screen open.</summary>
    public static float Relay_Time;

    /// <summary>The opened layout pack, kept for the process once loaded.</summary>
    public static AssetPack? loadedUIAb;

    /// <summary>
    /// When false, Load skips the pack and goes straight to the shipped layout.
    /// </summary>
    public static bool bCanLoadNew = true;

    /// <summary>
    /// CoUpdate reads this afresh on each pass, so a later Show can swap the worker while the
    /// screen stays open.
    /// </summary>
    public LoadWorker? mWorker;
    public Node? mUI;
    public Slider? mSlider;
    public Text? mText;
    public Text? mPercentText;
    public Node? mBadNetTip;
    /// <summary>
    /// Set by ShowNetTip and cleared by Retry, so one prompt runs its callback at most once.
    /// </summary>
    public Action? mOnRetry;
    public Text? mRetryText;
    public string[]? tips;
    /// <summary>
    /// Composite format that receives the percentage from 0 to 100 as {0}; tip 5 of the layout
    /// replaces it when present.
    /// </summary>
    public string mPercentFormat = DefaultPercentFormat;

    private float Now => (float)Engine.Time.Time;

    public void Show(LoadWorker worker)
    {
        // Relayed progress counts only while its window is open; after that the new worker's bar
        // starts from zero.
        if (Now > Relay_Time)
            Relay_Progress = 0;
        // The window is used up here, so it cannot hold the screen open once this worker finishes.
        Relay_Time = 0;
        var attach = Node.FindWithTag("Loading");
        if (attach is null || worker is null)
        {
            Destroy(this);
            return;
        }
        mWorker = worker;
        StartTask(Load(attach));
    }

    /// <summary>
    /// Called to hand progress to the next worker. keepTime is a point on the engine clock, not a
    /// duration: at time 100, a five-second hold is passed as 105.
    /// </summary>
    public static void Relay(float progress, float keepTime)
    {
        Relay_Progress = progress;
        Relay_Time = keepTime;
    }

    /// <summary>
    /// Opens the prompt with the given message, or with tip 0 when it is null or empty. Without a
    /// live prompt node the call returns early and the callback is not stored.
    /// </summary>
    public void ShowNetTip(Action? onRetry, string? tip)
    {
        if (mBadNetTip is null || mBadNetTip.IsDestroyed)
            return;
        mBadNetTip.SetActive(true);
        mOnRetry = onRetry;
        if (mRetryText is not null)
            mRetryText.text = string.IsNullOrEmpty(tip) ? GetTip(0) : tip;
    }

    /// <summary>
    /// Falls back to NO_TIP while no tips are loaded or when the index is out of range, so callers
    /// get a text in either case and can test it with IsNoTip.
    /// </summary>
    public string GetTip(int idx) => tips is not null && idx >= 0 && idx < tips.Length ? tips[idx] : NO_TIP;

    public static bool IsNoTip(string? tip) => string.IsNullOrEmpty(tip) || tip == NO_TIP;

    public void Retry()
    {
        var action = mOnRetry;
        // Cleared and hidden before the callback runs, because the callback may fail again and
        // call ShowNetTip; doing it afterwards would wipe the new callback and close the new
        // prompt.
        mOnRetry = null;
        mBadNetTip?.SetActive(false);
        action?.Invoke();
    }

    public void Quit() => Engine.RequestQuit();

    public static void CleanNoticeUI()
    {
        var notice = Node.Find("UIRoot/LoadingLayer/Notice");
        if (notice is not null)
            Destroy(notice);
    }

    private IEnumerator Load(Node attachRoot)
    {
        yield return null;
        // A layout is already up, so its running CoUpdate picks up the new worker and a second one
        // must not be started.
        if (mUI is not null)
            yield break;
        if (bCanLoadNew)
            yield return TryLoadNewUI(attachRoot);
        // Reached with no layout when the pack is absent, unreadable or lacks the asset. Build has
        // already created a new tree under attachRoot, so no copy is needed.
        if (mUI is null)
            InstantiateUI(LoadingLayout.Instantiate(LoadingLayout.ResourcePath, attachRoot), attachRoot, copy: false);
        if (mUI is null)
        {
            Log.Error("----------LoadingUI---------no asset! ");
            Destroy(this);
            yield break;
        }
        StartUI(mUI);
        StartTask(CoUpdate());
    }

    /// <summary>
    /// Tries to set mUI from the installed pack. Failures are logged and leave mUI null, which is
    /// what makes Load fall back to the shipped layout.
    /// </summary>
    private IEnumerator TryLoadNewUI(Node attachRoot)
    {
        var hall = AppFacade.GetApp(FaceType.ePlat);
        var packName = "loading" + hall.PackExtName;
        // The pack is static and read once per process; while it is still null, after a failed
        // read for example, the next screen tries again.
        if (loadedUIAb is null && File.Exists(hall.DataPath + "/" + packName))
        {
            // The data path is absolute, so "file:///" + path would carry four slashes: build a proper file URL.
            using var request = WebRequest.Get(new Uri(Path.GetFullPath(hall.DataPath + "/" + packName)).AbsoluteUri);
            request.Send();
            yield return request;
            if (request.Error is not null)
            {
                Log.Warning($"----------LoadingUI--------- cannot read {packName}: {request.Error}");
                yield break;
            }
            try
            {
                loadedUIAb = ResUtil.RedAb(request.Data, packName);
                if (loadedUIAb is null)
                    Log.Error($"----------LoadingUI--------- {packName} is not a pack");
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        // A pack that has since been destroyed is passed over here, and the shipped layout is
        // used.
        if (loadedUIAb is { IsDestroyed: false } pack)
            InstantiateUI(pack.LoadAsset<Node>("LoadingUI"), attachRoot, copy: true);
    }

    private void InstantiateUI(Node? obj, Node attachRoot, bool copy)
    {
        if (obj is null)
            return;
        Node ui;
        try
        {
            // The pack's node is a template that later screens use again, so it is cloned instead
            // of being moved into the scene.
            ui = copy ? Node.Instantiate(obj, attachRoot.Transform) : obj;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return;
        }
        // Resetting the local transform after parenting removes whatever offset, scale or rotation
        // the node brought along.
        if (ui.Parent != attachRoot)
            ui.SetParent(attachRoot);
        ui.Transform.localScale = System.Numerics.Vector3.One;
        ui.Transform.localPosition = System.Numerics.Vector3.Zero;
        ui.Transform.localRotation = System.Numerics.Quaternion.Identity;
        mUI = ui;
        CleanNoticeUI();
        // Leaves just the child named "android" active, ignoring case and outer spaces; a layout
        // without this node is accepted.
        var plat = ui.FindChild("root/spec/plat");
        if (plat is not null)
            foreach (var child in plat.Children)
                child.SetActive(child.name.Trim().ToLowerInvariant() == "android");
    }

    /// <summary>
    /// Finds the parts by path and resets them. Missing parts leave their fields null, which the
    /// later code checks, so a pack may omit some of them.
    /// </summary>
    private void StartUI(Node top)
    {
        mSlider = top.FindChild("root/Slider")?.GetComponent<Slider>();
        if (mSlider is null)
            Log.Warning("----------LoadingUI--------- the layout has no bar (root/Slider)");
        else
            mSlider.value = 0;

        // Choosing switches the language nodes off, so the chosen one has to be activated
        // afterwards.
        var langRoot = ChooseLanguageRoot(top);
        langRoot.SetActive(true);

        mText = langRoot.FindChild("Text")?.GetComponent<Text>();
        if (mText is not null)
            mText.text = "";
        mPercentText = langRoot.FindChild("percent")?.GetComponent<Text>();
        if (mPercentText is not null)
            mPercentText.text = "";
        mBadNetTip = langRoot.FindChild("NoNetTip");
        if (mBadNetTip is not null)
        {
            mBadNetTip.SetActive(false);
            Bind(mBadNetTip.FindChild("btnRetry"), Retry);
            Bind(mBadNetTip.FindChild("btnQuit"), Quit);
            mRetryText = mBadNetTip.FindChild("Text")?.GetComponent<Text>();
            if (mRetryText is not null)
                mRetryText.text = "";
        }
        if (langRoot.FindChild("Tip") is { } tipRoot)
        {
            // The index is the child's position under "Tip", whatever its name; a child without a
            // Text still takes up its index as NO_TIP.
            tips = new string[tipRoot.Children.Count];
            for (var i = 0; i < tips.Length; i++)
                tips[i] = tipRoot.Children[i].GetComponent<Text>()?.text ?? NO_TIP;
        }

        // Hiding comes first, so a path listed in both settings ends up visible.
        SetPaths(langRoot, MiscCTool.GetPackResVal("loading_hide"), false);
        SetPaths(langRoot, MiscCTool.GetPackResVal("loading_show"), true);
        if (top.FindChild("root") is { } root)
        {
            // The two lists are opposites: with async loading on, the first is hidden and the
            // second shown; with it off, the reverse.
            SetPaths(root, MiscCTool.GetPackResVal("asyncload_hide"), !AppConst.bAbAsyncLoad);
            SetPaths(root, MiscCTool.GetPackResVal("asyncload_show"), AppConst.bAbAsyncLoad);
        }

        var percentTip = GetTip(5);
        if (!IsNoTip(percentTip))
            mPercentFormat = percentTip;
    }

    /// <summary>
    /// Picks the node for the stored language. If that code has no node, the default code is saved
    /// as the new preference and tried instead; if that is missing too, the layout's root serves,
    /// so texts placed directly under it are still found.
    /// </summary>
    private static Node ChooseLanguageRoot(Node top)
    {
        var lang = top.FindChild("root/Lang");
        if (lang is not null)
            foreach (var child in lang.Children)
                child.SetActive(false);
        var code = Prefs.GetString(PrefsSetting.lang, ELang.Default);
        var chosen = top.FindChild(string.Format(CultureInfo.InvariantCulture, "root/Lang/{0}", code));
        if (chosen is null && code != ELang.Default)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "找不到设置的语言:{0}", code));
            Prefs.SetString(PrefsSetting.lang, ELang.Default);
            chosen = top.FindChild(string.Format(CultureInfo.InvariantCulture, "root/Lang/{0}", ELang.Default));
        }
        if (chosen is null)
        {
            Log.Info("--------GetLangRoot----------10");
            chosen = top.FindChild("root") ?? top;
        }
        return chosen;
    }

    private static void Bind(Node? buttonNode, Action handler)
    {
        if (buttonNode?.GetComponent<Button>() is not { } button)
            return;
        // Removing the handler first keeps a repeated bind from making one click run it twice.
        button.onClick.RemoveListener(handler);
        button.onClick.AddListener(handler);
    }

    /// <summary>
    /// Takes a list such as "a; b;;c" as a, b and c, relative to the given node; paths that match
    /// nothing are skipped.
    /// </summary>
    private static void SetPaths(Node under, string? paths, bool active)
    {
        if (string.IsNullOrEmpty(paths))
            return;
        foreach (var path in paths.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            under.FindChild(path)?.SetActive(active);
    }

    private IEnumerator CoUpdate()
    {
        // The hold is logged when it begins, not on each of the frames it lasts.
        var holdLogged = false;
        while (true)
        {
            var idle = 0;
            var working = true;
            var relayHeld = false;
            while (mWorker is null || mWorker.IsDestroyed || mWorker.step == LoadWorker.Step.eFinish)
            {
                working = false;
                if (Now < Relay_Time)
                {
                    if (!holdLogged)
                        Log.Info("----------LoadingUI--------- relay time not passed yet, keeping the screen");
                    holdLogged = true;
                    relayHeld = true;
                    break;
                }
                holdLogged = false;
                Relay_Progress = 0;
                idle++;
                if (idle >= 2)
                {
                    yield return Close();
                    yield break;
                }
                yield return new WaitForSeconds(0.15f);
            }
            if (working)
                holdLogged = false;
            if (working && !relayHeld && mWorker is not null && mSlider is not null)
            {
                mSlider.value = Relay_Progress + mWorker.GetProgress() * (1 - Relay_Progress);
                if (mText is not null)
                    mText.text = mWorker.GetDescribe();
            }
            RefreshPercent();
            yield return null;
        }
    }

    /// <summary>
    /// Runs the bar up to 0.95 at 2 units per second before removing the component, so from 0.35 it
    /// takes about 0.3 seconds. A bar already at 0.95 or more closes at once.
    /// </summary>
    private IEnumerator Close()
    {
        while (mSlider is not null && mSlider.value < 0.95f)
        {
            mSlider.value = Math.Min(0.95f, mSlider.value + 2 * Engine.Time.DeltaTime);
            RefreshPercent();
            yield return null;
        }
        Destroy(this);
    }

    private void RefreshPercent()
    {
        if (mPercentText is null)
            return;
        var value = (mSlider?.value ?? 0) * 100f;
        // The format can come from a layout pack; a malformed one falls back to the default
        // instead of ending the update task.
        try
        {
            mPercentText.text = string.Format(CultureInfo.CurrentCulture, mPercentFormat, value);
        }
        catch (FormatException)
        {
            mPercentText.text = string.Format(CultureInfo.CurrentCulture, DefaultPercentFormat, value);
        }
    }

    /// <summary>
    /// Removes the layout however the component ends, whether through Close or a failed start, when
    /// there may be no layout yet.
    /// </summary>
    protected override void OnDestroy()
    {
        Log.Info("----------LoadingUI--------- closing the loading screen");
        if (mUI is not null && !mUI.IsDestroyed)
            Destroy(mUI);
        mUI = null;
    }
}
