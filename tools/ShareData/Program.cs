using GameHall.Shell.Core.Keys;
using GameHall.Shell.Device;
using GameHall.Shell.Platform;
using GameHall.Shell.Platform.Desktop;

namespace GameHall.ShareData;

/// <summary>
/// Reads and writes the desktop's shared preferences the way the player's scripts do (keys and values
/// enciphered), for checking what a hall stored and for giving one a value by hand.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: sharedata get PACKAGE FILE KEY [--root DIR] [--keys FILE]
               sharedata set PACKAGE FILE KEY=VALUE... [--root DIR] [--keys FILE]
          get   prints the value of KEY (exit 1 when there is none or it cannot be read)
          set   stores each KEY=VALUE in turn, printing "saved KEY" after each
          --root DIR   the player's user folder (default: the user's own, shared by every player)
          --keys FILE  a keys file other than the built-in one
        """;

    public static int Main(string[] args)
    {
        var rest = new List<string>();
        string? root = null;
        string? keys = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--root" or "--keys")
            {
                if (i + 1 >= args.Length)
                    return Fail(2, $"{args[i]} needs a value");
                if (args[i] == "--root")
                    root = args[++i];
                else
                    keys = args[++i];
            }
            else if (args[i] is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        if (rest.Count < 4 || rest[0] is not ("get" or "set") || (rest[0] == "get" && rest.Count != 4))
            return Fail(2, Usage);
        try
        {
            if (keys is not null)
                ShellKeys.Current = ShellKeys.Load(keys);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return Fail(2, $"keys file {keys}: {ex.Message}");
        }
        var device = new DesktopDevice(new SystemProcessLauncher(), root ?? DesktopDevice.DefaultUserFolder());
        AndroidBridge.Current = new DesktopAndroidBridge(new LaunchOptions(), device);
        var data = new AndroidShareData(rest[1], rest[2]);
        if (rest[0] == "get")
        {
            if (data.GetString(rest[3]) is not { } value)
                return Fail(1, $"no readable value for {rest[3]} in {rest[1]}/{rest[2]}");
            Console.WriteLine(value);
            return 0;
        }
        foreach (var pair in rest.Skip(3))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
                return Fail(2, $"\"{pair}\" is not KEY=VALUE");
            var key = pair[..eq];
            // The store raises where a script's write would fail silently: the tool says why.
            try
            {
                device.Store.Save(rest[1], rest[2], Cryptography.Encrypt(key), Cryptography.Encrypt(pair[(eq + 1)..]));
            }
            catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
            {
                return Fail(1, $"{key}: {ex.Message}");
            }
            Console.WriteLine("saved " + key);
        }
        return 0;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine(message);
        return code;
    }
}
