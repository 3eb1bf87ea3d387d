using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Scene;

namespace VextaPlatform;

/// <summary>
/// The door to device services (install a package, share a picture, device identifier, clipboard, toast).
/// This base does nothing and answers "no"; a device implementation derives from it and overrides what
/// its platform can do. The latest created instance is <see cref="Inst"/>.
/// </summary>
[ScriptVisible("VextaPlatform.SdkInterface")]
public class SdkInterface : Component
{
    protected string packageName = "";

    public static SdkInterface? Inst { get; protected set; }

    [ScriptVisible] public string PackageName => packageName;

    protected override void Awake() => Inst = this;

    public virtual void InitBugly()
    {
    }

    public virtual IEnumerator InstallPack(string apkPath)
    {
        _ = apkPath;
        yield return null;
    }

    public virtual IEnumerator ShareImg(string filePath, string shareTip1, string shareTip2)
    {
        _ = (filePath, shareTip1, shareTip2);
        yield return null;
    }

    public virtual string GetIMEI() => "";

    public virtual bool CopytoClipBoard(string input, bool bString)
    {
        _ = (input, bString);
        return false;
    }

    public virtual bool ShowToast(string msg)
    {
        _ = msg;
        return false;
    }

    public virtual bool CallComFunc(string funcName, out string res, params object?[] arg)
    {
        _ = (funcName, arg);
        res = "";
        return false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Inst, this))
            Inst = null;
    }
}
