using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;

namespace GameHall.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Beside the options, the log, the window and the boot scene (help and bad input end before it matters).
        StartWarmUp.Begin();
        if (args is ["test" or "new", ..])
            return Fail($"'{args[0]}' is a developer command: run gamehall-dev {args[0]} (dotnet run --project src/Authoring -- {args[0]} ...)");
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
            return Fail(error!);
        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.HelpText);
            return 0;
        }
        if ((CheckFiles(options) ?? CheckInstallation(options) ?? CheckDataRoot(options) ?? CheckDisplay(options)) is { } problem)
            return Fail(problem);
        // The terminal gets the warnings and errors; the whole log goes to the file named first.
        var logPath = Path.Combine(Path.GetFullPath(options.DataRoot ?? ShellPlatform.DefaultPersistentDataPath()), ShellHost.LogFileName);
        Console.Out.WriteLine("gamehall: log file " + logPath);
        var console = new ConsoleLogSink(LogKind.Warning);
        Log.AddSink(console);
        try
        {
            using var host = new ShellHost(options);
            var code = host.Run();
            if (code != 0)
                Console.Error.WriteLine($"gamehall: ended with exit code {code}; the log is {host.LogPath}");
            return code;
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("gamehall: " + message);
        Console.Error.WriteLine(CommandLineRun.TryHelp("gamehall"));
        return CommandLineRun.BadUsage;
    }

    /// <summary>The window library crashes the process when it finds no display, so that is said up front.</summary>
    internal static string? CheckDisplay(DesktopOptions options)
    {
        // One of the two variables is enough, since either an X11 or a Wayland session can show a
        // window.
        if (options.Headless || !OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)
            ? "no display for a window: use --headless, or run under xvfb-run"
            : null;
    }

    /// <summary>
    /// The installation must carry its built-in configuration: without it the boot stops at once and the
    /// window would stay black, so the app says where it looked instead.
    /// </summary>
    internal static string? CheckInstallation(DesktopOptions options)
    {
        if (options.ConfigFile is not null || options.Launcher)
            return null;
        var content = Path.GetFullPath(options.Content ?? Path.Combine(AppContext.BaseDirectory, "Data"));
        var config = Path.Combine(content, BuiltinResources.FolderName, AppStart.ConfigResourceName + ".txt");
        if (File.Exists(config))
            return null;
        return options.Content is null
            ? $"no installation found: {config} is missing (pass --content DIR with the installation folder, or --config FILE)"
            : $"--content: the installation has no built-in configuration: {config} is missing";
    }

    /// <summary>The data root must exist or be creatable, and be writable: the log and the preferences live there.</summary>
    internal static string? CheckDataRoot(DesktopOptions options)
    {
        var root = Path.GetFullPath(options.DataRoot ?? ShellPlatform.DefaultPersistentDataPath());
        try
        {
            Directory.CreateDirectory(root);
            var probe = Path.Combine(root, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var option = options.DataRoot is null ? "the data root" : "--data-root";
            return $"{option}: cannot create or write '{root}': {ex.Message}";
        }
    }

    /// <summary>Files named on the command line must exist, and a keys file must read.</summary>
    internal static string? CheckFiles(DesktopOptions options)
    {
        foreach (var (option, file) in new[] { ("--config", options.ConfigFile), ("--urls", options.UrlsFile), ("--keys", options.KeysFile), ("--input-script", options.InputScript) })
            if (file is not null && !File.Exists(file))
                return $"{option}: no such file '{file}'";
        if (options.Content is { } content && !Directory.Exists(content))
            return $"--content: no such folder '{content}'";
        if (options.DevContent is { } dev && !Directory.Exists(dev))
            return $"--dev: no such folder '{dev}'";
        if (options.DebugSources is { } sources && !Directory.Exists(sources))
            return $"--debug-sources: no such folder '{sources}'";
        if (options.DebugPort is not null
            && Debugging.DebugPolicy.Check(AppContext.BaseDirectory, Path.GetFullPath(options.Content ?? Path.Combine(AppContext.BaseDirectory, "Data"))) is { } refused)
            return refused;
        if (options.KeysFile is { } keys)
        {
            try
            {
                ShellKeys.Load(keys);
            }
            catch (Exception ex) when (ex is InvalidDataException or System.Text.Json.JsonException or IOException)
            {
                return $"--keys: {ex.Message}";
            }
        }
        if (options.InputScript is { } script)
        {
            try
            {
                Automation.InputScript.Parse(File.ReadAllText(script));
            }
            catch (FormatException ex)
            {
                return $"--input-script: {ex.Message}";
            }
        }
        return null;
    }
}
