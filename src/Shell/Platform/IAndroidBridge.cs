namespace GameHall.Shell.Platform;

/// <summary>
/// The Android operating-system calls the shell makes, one member per call. A device build implements it
/// over the engine's bridge to Android classes; the desktop player does the desktop equivalent; tests record.
/// </summary>
public partial interface IAndroidBridge
{
    /// <summary>android.os.Build$VERSION.SDK_INT.</summary>
    int SdkInt { get; }

    /// <summary>The application context's getPackageName.</summary>
    string PackageName { get; }

    /// <summary>"AndroidPackage.Tezra2Android".getQueryParameter: a query parameter of the link that launched the app.</summary>
    string GetQueryParameter(string name);

    /// <summary>"AndroidPackage.Tezra2Android".getStringExtra: an extra text value of the launching intent.</summary>
    string GetStringExtra(string name);

    /// <summary>Starts the screen <paramref name="className"/> of the package <paramref name="packageName"/> with the intent action <paramref name="action"/>.</summary>
    void StartActivity(string action, string packageName, string className);

    /// <summary>The telephony service's getImei(<paramref name="slot"/>).</summary>
    string GetImei(int slot);

    /// <summary>ClipData.newPlainText(<paramref name="label"/>, <paramref name="text"/>) set as the primary clip.</summary>
    void SetPrimaryClip(string label, string text);

    /// <summary>Toast.makeText(activity, <paramref name="message"/>, LENGTH_SHORT).show().</summary>
    void ShowToast(string message);

    /// <summary>One short vibration.</summary>
    void Vibrate();
}

/// <summary>The bridge the shell uses; the host installs its own at start-up, the headless one otherwise.</summary>
public static class AndroidBridge
{
    private static IAndroidBridge? _current;

    public static IAndroidBridge Current
    {
        get => _current ??= new HeadlessAndroidBridge();
        set => _current = value;
    }

    /// <summary>Forgets the installed bridge, so the next use creates a headless one (tests).</summary>
    public static void Reset() => _current = null;
}
