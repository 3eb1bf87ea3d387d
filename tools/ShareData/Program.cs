/*
 * Runs a command line with two commands, one printing a single stored value and one storing pairs.
 * Either command goes through Open first, which sets the process-wide keys and bridge; Get and Set
 * must run after it, since enciphering and lookup depend on that state. Saved keys and values read
 * go to standard output, failures to standard error, and the exit code tells a script which it
 * was.
 */
using System.CommandLine;
using GameHall.Desktop.Platform;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Device;
using GameHall.Shell.Platform;

namespace GameHall.ShareData;

/// <summary>
/// Reads and writes the desktop's shared preferences the way the player's scripts do (keys and values
/// enciphered), for checking what a hall stored and for giving one a value by hand.
/// </summary>
public static class Program
{
    private const string Name = "sharedata";

    public static int Main(string[] args)
    {
        var root = new Option<string?>("--root") { Description = "the player's user folder (default: the user's own, shared by every player)", Recursive = true };
        var keys = new Option<string?>("--keys") { Description = "a keys file other than the built-in one", Recursive = true };
        var package = new Argument<string>("PACKAGE") { Description = "the hall's package name" };
        var file = new Argument<string>("FILE") { Description = "the preference file" };
        var key = new Argument<string>("KEY") { Description = "the key to read" };
        var pairs = new Argument<string[]>("KEY=VALUE") { Description = "the values to store", Arity = ArgumentArity.OneOrMore };
        var get = new Command("get", "prints the value of KEY (exit 1 when there is none or it cannot be read)") { package, file, key };
        var set = new Command("set", "stores each KEY=VALUE in turn, printing \"saved KEY\" after each") { package, file, pairs };
        var command = new RootCommand("Reads and writes the desktop's shared preferences the way the player's scripts do (keys and values enciphered).")
        {
            root, keys, get, set,
        };
        // Get is handed no device: the check only makes sure that Open succeeded, and the chosen
        // folder reaches Get through the bridge Open installed. Open has already reported an
        // unreadable keys file by then, so only the exit code is left to return.
        get.SetAction(parse => Open(parse, root, keys) is not null
            ? Get(parse.GetValue(package)!, parse.GetValue(file)!, parse.GetValue(key)!)
            : CommandLineRun.BadUsage);
        set.SetAction(parse => Open(parse, root, keys) is { } data
            ? Set(data, parse.GetValue(package)!, parse.GetValue(file)!, parse.GetValue(pairs)!)
            : CommandLineRun.BadUsage);
        return CommandLineRun.Run(Name, command, args);
    }

    /// <summary>The desktop device on the chosen user folder, with the chosen keys; null when the keys file cannot be read.</summary>
    private static DesktopDevice? Open(ParseResult parse, Option<string?> root, Option<string?> keys)
    {
        var keysFile = parse.GetValue(keys);
        try
        {
            // Without --keys the current keys stay as they are. When loading throws, the
            // assignment does not happen, and the listed exceptions turn into a message and null;
            // other exceptions pass through.
            if (keysFile is not null)
                ShellKeys.Current = ShellKeys.Load(keysFile);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"keys file {keysFile}: {ex.Message}");
            return null;
        }
        var device = new DesktopDevice(new SystemProcessLauncher(), parse.GetValue(root) ?? DesktopDevice.DefaultUserFolder());
        AndroidBridge.Current = new DesktopAndroidBridge(new LaunchOptions(), device);
        return device;
    }

    private static int Get(string package, string file, string key)
    {
        // Null is the one sign of failure, so a missing key and an unreadable value share a
        // message and exit code. A string that is not null is printed, even when empty.
        if (new AndroidShareData(package, file).GetString(key) is not { } value)
            return Fail(CommandLineRun.Failed, $"no readable value for {key} in {package}/{file}");
        Console.WriteLine(value);
        return CommandLineRun.Done;
    }

    private static int Set(DesktopDevice device, string package, string file, string[] pairs)
    {
        // Pairs are stored one at a time with no rollback. For a=1 bad b=2, a is saved and
        // reported, bad ends the run with a usage error, and b is not tried.
        foreach (var pair in pairs)
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            // Rejects both a missing '=' (index -1) and an empty key (index 0). Only the first '='
            // splits, so a=b=c gives key a with value b=c, and a= gives an empty value.
            if (eq <= 0)
                return CommandLineRun.Usage(Name, $"\"{pair}\" is not KEY=VALUE");
            var key = pair[..eq];
            // The store raises where a script's write would fail silently: the tool says why.
            try
            {
                device.Store.Save(package, file, Cryptography.Encrypt(key), Cryptography.Encrypt(pair[(eq + 1)..]));
            }
            catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
            {
                return Fail(CommandLineRun.Failed, $"{key}: {ex.Message}");
            }
            Console.WriteLine("saved " + key);
        }
        return CommandLineRun.Done;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine(message);
        return code;
    }
}
