/*
 * Holds the application node inactive until the tester picks a suffix. Awake finds and deactivates
 * that node, Start fills the input from the saved choice and wires the buttons, and each button
 * ends in Go. Go stores the suffix in AppConst before it activates the application node, then
 * destroys the launcher's own node.
 */
using System.Collections;
using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Engine.UI;
using LuaFramework;

namespace GameHall.Shell.Core;

/// <summary>
/// Developer launcher: the tester picks a start item, a suffix for the hall's name, so one installation
/// can start different halls. It holds the application node back until a choice is made.
/// </summary>
public sealed class AllHallTest : Component
{
    public const string SAVE_KEY = "AllHallTest_StSuffix";

    public Button? btnGo;
    public Node? chooseList;
    public InputField? customInput;
    public Node? logTestTrans;
    public Node? mAppGo;
    public Node? keyGo;

    protected override void Awake()
    {
        // A node already assigned here skips both the search and the deactivation below.
        if (mAppGo is null)
        {
            Log.Info("----------to find app go----------1");
            mAppGo = Node.Find(AppStart.NodeName);
            if (mAppGo is not null)
            {
                // Checked before SetActive(false), which would hide that the node had been left
                // active.
                if (mAppGo.activeSelf)
                    StartTask(logErrorTip("请先把GameManager Go 的active 手动设置为 false", 1));
                Log.Info("----------i find app go----------");
                mAppGo.SetActive(false);
            }
            else
                StartTask(logErrorTip("没有 GameManager Go 节点", 1));
        }
        keyGo?.SetActive(true);
        var (width, height) = Engine.Renderer.OutputSize;
        // One short side is enough: an output of 1280 by 200 becomes a 300 by 300 window.
        if (width < 300 || height < 300)
        {
            Engine.Screen.FullScreen = false;
            Engine.Screen.WindowSize = (300, 300);
        }
    }

    protected override void Start()
    {
        foreach (var root in Engine.Scene.Roots)
            root.GetComponentInChildren<KeyFlieStart>(includeInactive: true)?.diableCtrlAppGo();

        if (customInput is not null)
            customInput.text = Engine.Preferences.GetString(SAVE_KEY, "").Trim();
        if (chooseList is not null)
        {
            for (var i = 0; i < chooseList.Children.Count; i++)
            {
                var child = chooseList.Children[i];
                // Declared inside the loop so each listener captures its own value: child 0 gives
                // an empty suffix, child 2 gives "2".
                var choice = i == 0 ? "" : i.ToString(CultureInfo.InvariantCulture);
                child.name = i.ToString(CultureInfo.InvariantCulture);
                if (child.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                    label.text = i == 0 ? "默认" : choice;
                child.GetComponent<Button>()?.onClick.AddListener(() =>
                {
                    // Go reads the suffix from the input field, so the choice has to be written
                    // there first.
                    if (customInput is not null)
                        customInput.text = choice;
                    Go();
                });
            }
        }
        btnGo?.onClick.AddListener(Go);
        if (logTestTrans is not null)
        {
            // Once detached, the node is no longer reached through a parent when Go destroys the
            // launcher's node.
            logTestTrans.SetParent(null);
            logTestTrans = null;
        }
    }

    private void Go()
    {
        var text = customInput?.text ?? "";
        Log.Info(string.Format("选择启动项:{0}", text));
        // The text is saved as typed and trimmed when used: " 2 " is stored unchanged, while the
        // setting becomes "2".
        Engine.Preferences.SetString(SAVE_KEY, text);
        // Set before the node is activated, so components waking there already find the suffix.
        AppConst.PlatGameNameSt = text.Trim();
        if (mAppGo is not null)
        {
            Log.Info("app go");
            mAppGo.SetActive(true);
        }
        else
            Log.Info("---------- app no go----------");
        Destroy(Node);
    }

    /// <summary>
    /// Shows the tip node first, if there still is one, and writes the error after waitSec seconds.
    /// </summary>
    private IEnumerator logErrorTip(string msg, float waitSec)
    {
        logTestTrans?.SetActive(true);
        yield return new WaitForSeconds(waitSec);
        Log.Error(msg);
    }
}
