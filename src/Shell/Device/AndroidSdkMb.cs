using System.Collections;
using GameHall.Engine.Logging;
using GameHall.Engine.Tasks;
using GameHall.Shell.Platform;
using LuaFramework;

namespace VextaPlatform;

/// <summary>
/// Device services over the Android bridge (on the desktop, its desktop equivalent): package install, picture
/// share, device identifier, clipboard and toast. Failures never reach the caller: install and share report
/// <see cref="EEvent.InstallFail"/> and <see cref="EEvent.ShareFail"/>, the immediate calls answer their failure value.
/// </summary>
public class AndroidSdkMb : SdkInterface
{
    public const string ApkMimeType = "application/vnd.android.package-archive";
    public const string InstallerPackage = "com.android.packageinstaller";
    public const string InstallerClass = "com.android.packageinstaller.PackageInstallerActivity";
    public const string ShareTitle = "vextaShareTmpPic1";

    /// <summary>How long a shared picture stays in the media store for the chosen application to read it.</summary>
    public const float ShareKeepSeconds = 35f;

    protected int SDK_INT;

    /// <summary>Stands for the current activity: the bridge answered at creation.</summary>
    protected bool currentActivity;

    /// <summary>Content URI of the picture inserted by the last share, until it is deleted.</summary>
    protected string? shareUriObject;

    private IAndroidBridge? _watched;

    protected static IAndroidBridge Bridge => AndroidBridge.Current;

    /// <value>The Android API level read at creation.</value>
    public int SdkLevel => SDK_INT;

    /// <value>The picture of the last share still in the media store, or none.</value>
    public string? ShareUri => shareUriObject;

    protected override void Awake()
    {
        base.Awake();
        Engine.Quitting += ClearTmpShareImg;
        _watched = Bridge;
        _watched.ActivityFailed += OnActivityFailed;
        try
        {
            SDK_INT = Bridge.SdkInt;
            currentActivity = true;
            packageName = Bridge.PackageName;
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }
    }

    protected override void OnDestroy()
    {
        Engine.Quitting -= ClearTmpShareImg;
        if (_watched is not null)
            _watched.ActivityFailed -= OnActivityFailed;
        ClearTmpShareImg();
        base.OnDestroy();
    }

    public override IEnumerator InstallPack(string apkPath)
    {
        // A per-user installation updates the shell itself, side by side; elsewhere (a .deb, a phone) the
        // package goes to the system's installer.
        if (GameHall.Shell.Update.ShellPackages.ShellInstallation.FromEnvironment() is { } installation)
        {
            var install = GameHall.Shell.Update.ShellPackages.ShellUpdate.InstallAsync(installation, apkPath);
            while (!install.IsCompleted)
                yield return null;
            yield break;
        }
        try
        {
            if (SDK_INT < 24)
            {
                var intent = new AndroidIntent { Action = AndroidIntent.ACTION_VIEW, Data = Bridge.UriFromFile(apkPath), Type = ApkMimeType }
                    .AddFlags(AndroidIntent.FLAG_ACTIVITY_NEW_TASK)
                    .SetClassName(InstallerPackage, InstallerClass);
                Bridge.StartActivity(intent);
            }
            else
            {
                var uri = Bridge.GetUriForFile(Bridge.PackageName + ".fileprovider", apkPath);
                var intent = new AndroidIntent { Action = "android.intent.action.VIEW", Data = uri, Type = ApkMimeType }
                    .AddFlags(AndroidIntent.FLAG_GRANT_READ_URI_PERMISSION)
                    .AddFlags(AndroidIntent.FLAG_ACTIVITY_NEW_TASK);
                Bridge.StartActivity(intent);
                Log.Info("已启动APK安装: " + apkPath);
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Error:" + ex.Message + " -- " + ex.StackTrace);
            EventManager.Inst.Send(EEvent.InstallFail, 0);
        }
        yield return null;
    }

    /// <summary>
    /// Inserts the picture into the media store and offers it through the system's chooser; the picture is
    /// deleted <see cref="ShareKeepSeconds"/> later, at the next share or at quit, whichever comes first.
    /// </summary>
    /// <remarks>
    /// The late clean-up deletes only the picture this share inserted: a second share within the time has
    /// replaced it, and deleting the newer one would pull it from under the application still reading it.
    /// </remarks>
    public override IEnumerator ShareImg(string filePath, string shareTip1, string shareTip2)
    {
        ClearTmpShareImg();
        string? inserted = null;
        try
        {
            inserted = Bridge.InsertImage(filePath, ShareTitle, ShareTitle)
                ?? throw new InvalidOperationException("the media store did not take " + filePath);
            shareUriObject = inserted;
            var send = new AndroidIntent { Action = AndroidIntent.ACTION_SEND, Type = "image/jpeg" }
                .PutExtra(AndroidIntent.EXTRA_STREAM, inserted)
                .PutExtra(AndroidIntent.EXTRA_TEXT, shareTip1);
            Bridge.StartActivity(AndroidIntent.CreateChooser(send, shareTip2));
        }
        catch (Exception ex)
        {
            Log.Warning("Error:" + ex.Message + " -- " + ex.StackTrace);
            EventManager.Inst.Send(EEvent.ShareFail, 0);
        }
        yield return new WaitForSeconds(ShareKeepSeconds);
        if (inserted is not null && inserted == shareUriObject)
            ClearTmpShareImg();
        yield return null;
    }

    // A desktop handler that started and then failed (no application for the package type) is the same
    // failure for the script as an installer or chooser that could not start.
    private void OnActivityFailed(AndroidIntent intent, string why)
    {
        if (intent.Action == AndroidIntent.ACTION_CHOOSER)
        {
            Log.Warning("Error:" + why);
            EventManager.Inst.Send(EEvent.ShareFail, 0);
        }
        else if (intent.Type == ApkMimeType)
        {
            Log.Warning("Error:" + why);
            EventManager.Inst.Send(EEvent.InstallFail, 0);
        }
    }

    /// <summary>Deletes the picture of the last share from the media store, if one is still there.</summary>
    public void ClearTmpShareImg()
    {
        if (shareUriObject is not { } uri || !currentActivity)
            return;
        shareUriObject = null;
        try
        {
            Bridge.DeleteContent(uri);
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
