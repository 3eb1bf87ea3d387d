using GameHall.Engine.Logging;
using GameHall.Shell.Platform;
using StbImageSharp;

namespace GameHall.Desktop.Platform;

/// <summary>
/// The desktop equivalents of installing, sharing, the shared preferences and the package manager: a package
/// or URL goes to the system's handler, a shared picture is copied into the user's share folder (and onto the
/// clipboard where an X clipboard tool is present) and the folder is opened, preferences live in
/// <see cref="SharedStore"/>, installed applications are the desktop entries.
/// </summary>
public sealed partial class DesktopAndroidBridge
{
    private const string ClipboardTool = "xclip";
    private int _shared;

    private DesktopDevice Device => device ?? DesktopDevice.Current;

    public event Action<AndroidIntent, string>? ActivityFailed;

    public void StartActivity(AndroidIntent intent)
    {
        switch (intent.Action)
        {
            case AndroidIntent.ACTION_VIEW when intent.Data is { } data:
                var file = ExistingFile(data);
                Device.Open(file, code => ActivityFailed?.Invoke(intent, $"{DesktopDevice.SystemOpener} found no application for {file} (exit code {code})"));
                break;
            case AndroidIntent.ACTION_CHOOSER when intent.Target is { Action: AndroidIntent.ACTION_SEND } send
                && send.Extras.TryGetValue(AndroidIntent.EXTRA_STREAM, out var stream):
                var picture = ExistingFile(stream);
                Log.Info($"share: {picture} is in {Device.ShareFolder}");
                Device.Open(Device.ShareFolder, code => ActivityFailed?.Invoke(intent, $"{DesktopDevice.SystemOpener} could not open {Device.ShareFolder} (exit code {code})"));
                break;
            default:
                throw new PlatformNotSupportedException($"no desktop handler for the intent {intent.Action}");
        }
    }

    public string UriFromFile(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>A desktop needs no content provider: the handler reads the file itself.</summary>
    public string GetUriForFile(string authority, string path) => UriFromFile(path);

    /// <summary>Copies the picture into the share folder under a new name and, where the desktop allows, onto the clipboard.</summary>
    public string InsertImage(string filePath, string title, string description)
    {
        if (!File.Exists(filePath))
            throw new FileNotFoundException("the picture to share does not exist", filePath);
        using (var stream = File.OpenRead(filePath))
        {
            // Throws on anything that is not a picture, as the media store refuses it.
            _ = ImageInfo.FromStream(stream) ?? throw new InvalidDataException($"{filePath} is not a picture");
        }
        Directory.CreateDirectory(Device.ShareFolder);
        var name = string.Concat(title.Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'));
        var ext = Path.GetExtension(filePath).ToLowerInvariant();
        string target;
        do
            target = Path.Combine(Device.ShareFolder, $"{(name.Length > 0 ? name : "picture")}-{Environment.ProcessId}-{++_shared}{ext}");
        while (File.Exists(target));
        File.Copy(filePath, target);
        CopyPictureToClipboard(target, ext);
        return UriFromFile(target);
    }

    /// <summary>Deletes a picture of the share folder; anything else is left alone.</summary>
    public int DeleteContent(string uri)
    {
        var path = LocalPath(uri);
        var folder = Path.GetFullPath(Device.ShareFolder) + Path.DirectorySeparatorChar;
        if (!path.StartsWith(folder, StringComparison.Ordinal) || !File.Exists(path))
            return 0;
        File.Delete(path);
        return 1;
    }

    public string LoadShared(string packageName, string fileName, string key, string defaultValue) =>
        Device.Store.Load(packageName, fileName, key, defaultValue);

    public void SaveShared(string packageName, string fileName, string key, string value) =>
        Device.Store.Save(packageName, fileName, key, value);

    /// <summary>Opens a web address with the system's browser; other schemes could start any handler and are refused.</summary>
    public void StartUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"only http and https addresses are opened, not \"{url}\"", nameof(url));
        Device.Open(uri.AbsoluteUri);
    }

    public bool HasLaunchIntent(string packageName) => Device.Applications.HasLauncher(packageName);

    public string GetPackageInfo(string packageName, int flags) =>
        Device.Applications.Find(packageName)?.Path ?? throw new KeyNotFoundException($"package {packageName} is not installed");

    private void CopyPictureToClipboard(string path, string ext)
    {
        if (!Device.PictureClipboard || !Device.Launcher.IsAvailable(ClipboardTool))
            return;
        var type = ext is ".jpg" or ".jpeg" ? "image/jpeg" : "image/png";
        try
        {
            Device.Launcher.Start(ClipboardTool, ["-selection", "clipboard", "-t", type, "-i", path]);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The picture is still in the share folder; the clipboard is a convenience.
            Log.Warning($"share: the picture could not be put on the clipboard: {ex.Message}");
        }
    }

    private static string LocalPath(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile ? Path.GetFullPath(parsed.LocalPath) : Path.GetFullPath(uri);

    private static string ExistingFile(string uri)
    {
        var path = LocalPath(uri);
        return File.Exists(path) ? path : throw new FileNotFoundException($"{path} does not exist", path);
    }
}
