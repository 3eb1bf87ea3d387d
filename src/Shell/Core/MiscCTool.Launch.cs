using System.Text;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using GameHall.Shell.Platform;

namespace LuaFramework;

/// <summary>Launch links, start parameters and starting other applications.</summary>
public static partial class MiscCTool
{
    /// <summary>Pairs of the first launch link of the process; none until <see cref="ParseLuachInfo"/> ran.</summary>
    public static Dictionary<string, string>? mLuanchInfoKeys { get; private set; }

    /// <summary>
    /// Keeps the key=value items of the first launch link given in this process; later links are ignored.
    /// The items start right after "//", so the first key carries the link's host and path ("open?a").
    /// </summary>
    [ScriptVisible]
    public static void ParseLuachInfo(string? launchInfo)
    {
        if (launchInfo is null || mLuanchInfoKeys is not null)
            return;
        var keys = mLuanchInfoKeys = new Dictionary<string, string>(StringComparer.Ordinal);
        var start = launchInfo.IndexOf("//", StringComparison.Ordinal);
        if (start <= 0)
            return;
        foreach (var item in SplitItems(launchInfo[(start + 2)..]))
        {
            Log.Info(string.Format("luach item {0}", item));
            var eq = item.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || eq == item.Length - 1)
                continue;
            var key = item[..eq];
            var value = item[(eq + 1)..];
            Log.Info(string.Format("luach key {0} : value {1}", key, value));
            keys.TryAdd(key, value);
        }
    }

    // An "&" at the very start of the rest does not split: the whole rest is then the last item.
    private static List<string> SplitItems(string rest)
    {
        var items = new List<string>();
        while (true)
        {
            var amp = rest.IndexOf('&', StringComparison.Ordinal);
            if (amp <= 0)
            {
                items.Add(rest);
                return items;
            }
            items.Add(rest[..amp]);
            rest = rest[(amp + 1)..];
        }
    }

    /// <summary>Forgets the parsed launch link (a fresh process; tests).</summary>
    public static void ResetLaunchInfo() => mLuanchInfoKeys = null;

    /// <summary>A query parameter of the launching link on a device; a command-line start parameter elsewhere.</summary>
    [ScriptVisible]
    public static string GetStartParameter(string param) =>
        ShellPlatform.IsMobile ? AskBridge(b => b.GetQueryParameter(param)) : getPCStartParameter(param);

    /// <summary>An extra text value of the launch on a device; a command-line start parameter elsewhere.</summary>
    [ScriptVisible]
    public static string GetStringExtra(string param) =>
        ShellPlatform.IsMobile ? AskBridge(b => b.GetStringExtra(param)) : getPCStartParameter(param);

    private static string AskBridge(Func<IAndroidBridge, string?> call)
    {
        try
        {
            return call(AndroidBridge.Current) ?? "";
        }
        catch (Exception ex)
        {
            Log.Warning(ex.Message);
            return "";
        }
    }

    /// <summary>
    /// The value of the first command-line argument "name=value" whose name (two characters at least,
    /// blanks trimmed) is <paramref name="key"/>, decoded from Base64 as UTF-8; "" when there is none.
    /// An argument whose value is not Base64 raises an error.
    /// </summary>
    internal static string getPCStartParameter(string key)
    {
        var wanted = key.Trim();
        var args = LaunchOptions.Current.CommandLine;
        for (var i = 1; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq < 2)
                continue;
            var name = arg[..eq];
            if (name.Trim() != wanted)
                continue;
            var value = arg[(eq + 1)..];
            Log.Info(string.Format("-getPCStartParameter {0}:{1}", name, value));
            try
            {
                return Encoding.UTF8.GetString(Convert.FromBase64String(value.Trim()));
            }
            catch (FormatException ex)
            {
                throw new FormatException($"start parameter {name.Trim()} is not valid Base64: {value}", ex);
            }
        }
        return "";
    }

    /// <summary>Opens the screen <paramref name="androidName"/> of the application <paramref name="appName"/>; errors reach the caller.</summary>
    [ScriptVisible]
    public static void CallComponent(string appName, string androidName) =>
        AndroidBridge.Current.StartActivity("android.intent.action.VIEW", appName, androidName);
}
