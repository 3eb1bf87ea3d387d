namespace GameHall.Shell.Platform;

/// <summary>
/// The calls behind package installs, picture shares, the shared preferences of "AndroidPackage.Tezra2Android"
/// and the package manager. A bridge that lacks one fails the call, as a device without it would.
/// </summary>
public partial interface IAndroidBridge
{
    /// <summary>Starts <paramref name="intent"/> from the current activity (startActivity).</summary>
    void StartActivity(AndroidIntent intent) => throw Unsupported("startActivity");

    /// <summary>
    /// An intent that had started failed afterwards, with why, raised on the main thread. A device reports every
    /// failure of startActivity at once and never raises it; the desktop's handlers can fail once they run.
    /// </summary>
    event Action<AndroidIntent, string>? ActivityFailed
    {
        add { }
        remove { }
    }

    /// <summary>Uri.fromFile(new File(<paramref name="path"/>)).</summary>
    string UriFromFile(string path) => throw Unsupported("Uri.fromFile");

    /// <summary>FileProvider.getUriForFile(activity, <paramref name="authority"/>, new File(<paramref name="path"/>)).</summary>
    string GetUriForFile(string authority, string path) => throw Unsupported("FileProvider.getUriForFile");

    /// <summary>MediaStore.Images.Media.insertImage(contentResolver, path, title, description): the new entry's URI text.</summary>
    string InsertImage(string filePath, string title, string description) => throw Unsupported("insertImage");

    /// <summary>getContentResolver().delete(<paramref name="uri"/>, null, null): the number of entries removed.</summary>
    int DeleteContent(string uri) => throw Unsupported("ContentResolver.delete");

    /// <summary>"AndroidPackage.Tezra2Android".load: the value stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string LoadShared(string packageName, string fileName, string key, string defaultValue) => throw Unsupported("load");

    /// <summary>"AndroidPackage.Tezra2Android".save.</summary>
    void SaveShared(string packageName, string fileName, string key, string value) => throw Unsupported("save");

    /// <summary>"AndroidPackage.Tezra2Android".startActivity: opens <paramref name="url"/>.</summary>
    void StartUrl(string url) => throw Unsupported("startActivity(url)");

    /// <summary>Whether getPackageManager().getLaunchIntentForPackage(<paramref name="packageName"/>) gives an intent.</summary>
    bool HasLaunchIntent(string packageName) => throw Unsupported("getLaunchIntentForPackage");

    /// <summary>getPackageManager().getPackageInfo(<paramref name="packageName"/>, <paramref name="flags"/>); an unknown package is an error.</summary>
    string GetPackageInfo(string packageName, int flags) => throw Unsupported("getPackageInfo");

    private static PlatformNotSupportedException Unsupported(string call) => new($"{call} is not available on this platform");
}
