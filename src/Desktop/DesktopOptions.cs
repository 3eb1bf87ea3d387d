using System.Globalization;
using GameHall.Shell.Core;

namespace GameHall.Desktop;

/// <summary>What the desktop app was asked to do on its command line.</summary>
public sealed class DesktopOptions
{
    public const string HelpText = """
        Usage: gamehall [options] [name=base64value ...]

        Options:
          --data-root DIR           persistent data root (default: the per-user data directory)
          --content DIR             installation folder: Resources/config.txt, Resources/urls.txt and the
                                    shipped StreamingAssets/ (default: Data/ beside the program)
          --config FILE             use FILE as the built-in configuration ("config")
          --urls FILE               use FILE as the built-in address list ("urls")
          --keys FILE               keys file to use instead of the built-in one
          --launch-link URI         the link the app was launched by
          --extra NAME=VALUE        an extra text value of the launch (repeatable)
          --profile NAME            platform rules: android (default), ios or pc
          --headless                run without a window
          --exit-after-frames N     quit after N frames
          --exit-after-seconds S    quit after S seconds of running
          --screenshot PATH         save the last frame as a PNG before quitting (needs a window)
          --input-script FILE       drive the app with synthetic input and checks (see docs/automation.md)
          --launcher                start in the developer launcher scene
          --dev DIR                 development mode: read the scripts as plain files from the content
                                    folder DIR and restart a facade when one of its scripts changes
          --overlay                 show the frame overlay from the start (F3 in the window toggles it)
          --profile-lua FILE        record a profile (Lua samples and the shell's frame lanes) until the app
                                    ends and write it to FILE as a trace (F4 in the window records one too)
          --debug PORT              let an editor debug the scripts over the Debug Adapter Protocol on
                                    127.0.0.1:PORT (see docs/debugging.md; refused by release packages
                                    unless the installation allows it)
          --debug-sources DIR       the content folder breakpoints and stack frames map to (default: the
                                    --dev folder, else ./content)
          --help                    print this text

        Arguments of the form name=value (value in Base64) are start parameters for the scripts.

        Authoring: the developer's executable gamehall-dev (src/Authoring) runs a content folder's Lua tests
        (gamehall-dev test) and writes new halls and games (gamehall-dev new).
        """;

    public string? DataRoot { get; init; }
    public string? Content { get; init; }
    public string? ConfigFile { get; init; }
    public string? UrlsFile { get; init; }
    public string? KeysFile { get; init; }
    public string? LaunchLink { get; init; }
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);
    public PlatformProfile Profile { get; init; } = PlatformProfile.Android;
    public bool Headless { get; init; }
    public int? ExitAfterFrames { get; init; }
    public double? ExitAfterSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? InputScript { get; init; }
    public bool Launcher { get; init; }
    public bool Help { get; init; }

    /// <summary>The frame overlay shows from the first frame.</summary>
    public bool Overlay { get; init; }

    /// <summary>The debug adapter's port on 127.0.0.1 (0: a free one); null when debugging is off.</summary>
    public int? DebugPort { get; init; }

    /// <summary>The content folder the debugger maps scripts to; null for the default.</summary>
    public string? DebugSources { get; init; }

    /// <summary>Where a profile recorded for the whole run goes; null when none is recorded.</summary>
    public string? ProfileLua { get; init; }

    public const string DevOption = "--dev";

    /// <summary>Content folder of development mode (scripts as plain files, live reload); null when off.</summary>
    public string? DevContent { get; init; }

    /// <summary>Start parameters ("name=value") in the order given.</summary>
    public IReadOnlyList<string> StartParameters { get; init; } = [];

    /// <summary>Reads the arguments; <paramref name="error"/> says what is wrong when the result is none.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? dataRoot = null, content = null, dev = null, config = null, urls = null, keys = null, link = null, screenshot = null, inputScript = null, profileLua = null, debugSources = null;
        var extras = new Dictionary<string, string>(StringComparer.Ordinal);
        var parameters = new List<string>();
        var profile = PlatformProfile.Android;
        bool headless = false, launcher = false, help = false, overlay = false;
        int? frames = null, debugPort = null;
        double? seconds = null;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (arg.IndexOf('=', StringComparison.Ordinal) < 1)
                {
                    error = $"unexpected argument '{arg}' (start parameters look like name=value)";
                    return null;
                }
                parameters.Add(arg);
                continue;
            }
            switch (arg)
            {
                case "--headless":
                    headless = true;
                    continue;
                case "--launcher":
                    launcher = true;
                    continue;
                case "--help":
                    help = true;
                    continue;
                case "--overlay":
                    overlay = true;
                    continue;
            }
            if (i + 1 >= args.Count)
            {
                error = IsKnownValueOption(arg) ? $"{arg} needs a value" : $"unknown option '{arg}'";
                return null;
            }
            var value = args[++i];
            switch (arg)
            {
                case "--data-root":
                    dataRoot = value;
                    break;
                case "--content":
                    content = value;
                    break;
                case "--config":
                    config = value;
                    break;
                case "--urls":
                    urls = value;
                    break;
                case "--keys":
                    keys = value;
                    break;
                case "--launch-link":
                    link = value;
                    break;
                case "--screenshot":
                    screenshot = value;
                    break;
                case "--input-script":
                    inputScript = value;
                    break;
                case "--profile-lua":
                    profileLua = value;
                    break;
                case "--debug-sources":
                    debugSources = value;
                    break;
                case "--debug":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                    {
                        error = $"--debug needs a port number from 0 to 65535, not '{value}'";
                        return null;
                    }
                    debugPort = port;
                    break;
                case DevOption:
                    dev = value;
                    break;
                case "--extra":
                    var eq = value.IndexOf('=', StringComparison.Ordinal);
                    if (eq < 1)
                    {
                        error = $"--extra needs NAME=VALUE, not '{value}'";
                        return null;
                    }
                    extras[value[..eq]] = value[(eq + 1)..];
                    break;
                case "--profile":
                    if (!TryProfile(value, out profile))
                    {
                        error = $"--profile must be android, ios or pc, not '{value}'";
                        return null;
                    }
                    break;
                case "--exit-after-frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--exit-after-frames needs a whole number of at least 1, not '{value}'";
                        return null;
                    }
                    frames = n;
                    break;
                case "--exit-after-seconds":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                    {
                        error = $"--exit-after-seconds needs a positive number, not '{value}'";
                        return null;
                    }
                    seconds = s;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
            if (value.Length == 0)
            {
                error = $"{arg} needs a value";
                return null;
            }
        }

        if (headless && screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }

        return new DesktopOptions
        {
            DataRoot = dataRoot,
            Content = content,
            ConfigFile = config,
            UrlsFile = urls,
            KeysFile = keys,
            LaunchLink = link,
            Extras = extras,
            Profile = profile,
            Headless = headless,
            ExitAfterFrames = frames,
            ExitAfterSeconds = seconds,
            ScreenshotPath = screenshot,
            InputScript = inputScript,
            Launcher = launcher,
            Help = help,
            Overlay = overlay,
            ProfileLua = profileLua,
            DebugPort = debugPort,
            DebugSources = debugSources,
            DevContent = dev,
            StartParameters = parameters,
        };
    }

    private static bool IsKnownValueOption(string arg) => arg is "--data-root" or "--content" or "--config" or "--urls" or "--keys"
        or "--launch-link" or "--extra" or "--profile" or "--exit-after-frames" or "--exit-after-seconds" or "--screenshot" or "--input-script" or "--profile-lua" or "--debug" or "--debug-sources" or DevOption;

    private static bool TryProfile(string value, out PlatformProfile profile)
    {
        switch (value.ToLowerInvariant())
        {
            case "android":
                profile = PlatformProfile.Android;
                return true;
            case "ios":
                profile = PlatformProfile.Ios;
                return true;
            case "pc":
                profile = PlatformProfile.Pc;
                return true;
            default:
                profile = PlatformProfile.Android;
                return false;
        }
    }
}
