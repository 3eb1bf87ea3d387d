namespace GameHall.Shell.Platform;

/// <summary>
/// What the shell puts into an android.content.Intent before starting it: action, data URI and type,
/// flags, an explicit target class, extras, and for a chooser the wrapped intent and its title.
/// </summary>
public sealed class AndroidIntent
{
    public const string ACTION_VIEW = "android.intent.action.VIEW";
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string ACTION_CHOOSER = "android.intent.action.CHOOSER";
    public const string EXTRA_STREAM = "android.intent.extra.STREAM";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";
    public const string EXTRA_INTENT = "android.intent.extra.INTENT";
    public const string EXTRA_TITLE = "android.intent.extra.TITLE";
    public const int FLAG_GRANT_READ_URI_PERMISSION = 0x00000001;
    public const int FLAG_ACTIVITY_NEW_TASK = 0x10000000;

    public string Action { get; set; } = "";

    /// <value>The data URI (setDataAndType), or none.</value>
    public string? Data { get; set; }

    /// <value>The MIME type (setDataAndType or setType), or none.</value>
    public string? Type { get; set; }

    public int Flags { get; private set; }

    /// <value>The package of an explicit target (setClassName), or none.</value>
    public string? ClassPackage { get; private set; }

    /// <value>The class of an explicit target (setClassName), or none.</value>
    public string? ClassName { get; private set; }

    /// <summary>Text and URI extras by name (putExtra).</summary>
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    /// <value>For a chooser: the intent it offers to the chosen application.</value>
    public AndroidIntent? Target { get; private set; }

    public AndroidIntent AddFlags(int flags)
    {
        Flags |= flags;
        return this;
    }

    public AndroidIntent SetClassName(string packageName, string className)
    {
        ClassPackage = packageName;
        ClassName = className;
        return this;
    }

    public AndroidIntent PutExtra(string name, string value)
    {
        Extras[name] = value;
        return this;
    }

    /// <summary>Intent.createChooser: a chooser intent titled <paramref name="title"/> offering <paramref name="target"/>.</summary>
    public static AndroidIntent CreateChooser(AndroidIntent target, string title)
    {
        var chooser = new AndroidIntent { Action = ACTION_CHOOSER, Target = target };
        chooser.Extras[EXTRA_TITLE] = title;
        return chooser;
    }

    public bool HasFlag(int flag) => (Flags & flag) == flag;
}
