using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Scene;

namespace VextaPlatform;

/// <summary>
/// The one door to device services that need the operating system. This base does nothing and reports
/// failure; a platform implementation overrides what its device offers. The latest one created is <see cref="Inst"/>.
/// </summary>
[ScriptVisible("VextaPlatform.SdkInterface")]
public class SdkInterface : Component
{
    protected string packageName = "";

    /// <summary>The device-services object, set by whichever implementation was created last.</summary>
    [ScriptVisible] public static SdkInterface? Inst { get; protected set; }

    [ScriptVisible] public string PackageName => packageName;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }

    /// <summary>Crash-report hook.</summary>
    public virtual void InitBugly()
    {
    }

    public virtual IEnumerator InstallPack(string apkPath)
    {
        yield return null;
    }

    public virtual IEnumerator ShareImg(string filePath, string shareTip1, string shareTip2)
    {
        yield return null;
    }

    [ScriptVisible] public virtual string GetIMEI() => "";

    [ScriptVisible] public virtual bool CopytoClipBoard(string input, bool bString) => false;

    [ScriptVisible] public virtual bool ShowToast(string msg) => false;

    public virtual bool CallComFunc(string funcName, out string res, params object?[] arg)
    {
        res = "";
        return false;
    }

    /// <summary>Forgets the instance (a fresh process; tests).</summary>
    public static void ResetInst() => Inst = null;
}
