using GameHall.Shell.Platform;

namespace GameHall.TestSupport;

/// <summary>Intents, the media store, the shared preferences and the package manager, as tables that record.</summary>
public sealed partial class RecordingAndroidBridge
{
    private int _inserted;

    /// <summary>Every intent started, in order.</summary>
    public List<AndroidIntent> Intents { get; } = [];

    /// <summary>Pictures inserted into the media store and not deleted yet.</summary>
    public HashSet<string> MediaStore { get; } = [];

    /// <summary>When set, starting an intent throws it (no installer, no application for the share).</summary>
    public Exception? StartFailure { get; set; }

    public Dictionary<(string Package, string File, string Key), string> SharedValues { get; } = [];

    /// <summary>Packages with a launch activity.</summary>
    public HashSet<string> Launchable { get; } = [];

    /// <summary>Packages the package manager knows (launchable or not).</summary>
    public HashSet<string> Installed { get; } = [];

    public void StartActivity(AndroidIntent intent)
    {
        Record($"startActivity {intent.Action}", () => "");
        if (StartFailure is not null)
            throw StartFailure;
        Intents.Add(intent);
    }

    public string UriFromFile(string path) => Record($"Uri.fromFile {path}", () => "file://" + path);

    public string GetUriForFile(string authority, string path) =>
        Record($"getUriForFile {authority} {path}", () => $"content://{authority}/downloads/{Path.GetFileName(path)}");

    public string InsertImage(string filePath, string title, string description) =>
        Record($"insertImage {filePath} {title} {description}", () =>
        {
            if (!File.Exists(filePath))
                throw new FileNotFoundException(filePath);
            var uri = $"content://media/external/images/media/{++_inserted}";
            MediaStore.Add(uri);
            return uri;
        });

    public int DeleteContent(string uri) => int.Parse(Record($"delete {uri}", () => MediaStore.Remove(uri) ? "1" : "0"));

    public string LoadShared(string packageName, string fileName, string key, string defaultValue) =>
        Record($"load {packageName} {fileName}", () => SharedValues.GetValueOrDefault((packageName, fileName, key), defaultValue));

    public void SaveShared(string packageName, string fileName, string key, string value) =>
        Record($"save {packageName} {fileName}", () => SharedValues[(packageName, fileName, key)] = value);

    public void StartUrl(string url) => Record($"startActivity(url) {url}", () => "");

    public bool HasLaunchIntent(string packageName) => Record($"getLaunchIntentForPackage {packageName}", () => Launchable.Contains(packageName).ToString()) == "True";

    public string GetPackageInfo(string packageName, int flags) =>
        Record($"getPackageInfo {packageName} {flags}", () => Installed.Contains(packageName) ? packageName : throw new KeyNotFoundException("NameNotFoundException " + packageName));
}
