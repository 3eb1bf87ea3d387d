using GameHall.Shell.Core.Keys;

namespace GameHall.Desktop;

internal static class Program
{
    private const int BadUsage = 2;

    private static int Main(string[] args)
    {
        if (Authoring.AuthorCommands.TryRun(args) is { } authored)
            return authored;
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
            return Fail(error!);
        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.HelpText);
            return 0;
        }
        if ((CheckFiles(options) ?? CheckDisplay(options)) is { } problem)
            return Fail(problem);
        using var host = new ShellHost(options);
        return host.Run();
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("gamehall: " + message);
        Console.Error.WriteLine("Try 'gamehall --help'.");
        return BadUsage;
    }

    /// <summary>The window library crashes the process when it finds no display, so that is said up front.</summary>
    internal static string? CheckDisplay(DesktopOptions options)
    {
        if (options.Headless || !OperatingSystem.IsLinux())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)
            ? "no display for a window: use --headless, or run under xvfb-run"
            : null;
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
