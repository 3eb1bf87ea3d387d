using GameHall.Engine.Logging;
using GameHall.Shell.Platform;

namespace VextaPlatform;

/// <summary>
/// Device services over the Android bridge (on the desktop, its desktop equivalent): device identifier,
/// clipboard and toast. Package install and picture share keep the base behaviour here.
/// </summary>
public class AndroidSdkMb : SdkInterface
{
    protected int SDK_INT;

    protected static IAndroidBridge Bridge => AndroidBridge.Current;

    protected override void Awake()
    {
        base.Awake();
        try
        {
            SDK_INT = Bridge.SdkInt;
            packageName = Bridge.PackageName;
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }

    public override string GetIMEI()
    {
        try
        {
            return Bridge.GetImei(0);
        }
        catch (Exception ex)
        {
            Log.Warning(ex.ToString());
            return "error_IMEI";
        }
    }

    /// <summary>Copies <paramref name="input"/> as plain text; <paramref name="bString"/> is not used.</summary>
    public override bool CopytoClipBoard(string input, bool bString)
    {
        try
        {
            Bridge.SetPrimaryClip("data", input);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning(ex.ToString());
            return false;
        }
    }

    public override bool ShowToast(string msg)
    {
        try
        {
            Bridge.ShowToast(msg);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning(ex.ToString());
            return false;
        }
    }
}
