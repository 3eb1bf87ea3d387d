using System.Collections;
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;
using GameHall.Shell.Core.Keys;
using LuaFramework;

namespace GameHall.Shell.Core;

/// <summary>
/// Launcher of key file builds: reads the server address from the scrambled key file into
/// <see cref="AppConst.WebUrl_key"/>, waits a few passes, then activates the application node. A failed
/// read opens the log panel and holds the launcher; a hidden tap sequence opens and closes the log.
/// </summary>
public sealed class KeyFlieStart : Component
{
    public const string KeyFileName = "gamekey.txt";
    public const string IosKeyFileName = "ios_game.key";
    public const string DriveDKeyFile = "D:/Program Files/gamekey.txt";
    public const string DriveCKeyFile = "C:/Program Files/gamekey.txt";

    public Node? mAppGo;
    public Node? logGo;
    public int _waitTick = 6;
    public int clickNum;
    public readonly StringBuilder log = new();

    /// <summary>Why the key file gave no address, in words for the launcher's panel; empty while it did.</summary>
    public string Refusal { get; private set; } = "";

    /// <summary>Where the download variant of the key file lives (deployment data); none leaves that build without a key.</summary>
    public static string? IosKeyUrl { get; set; }

    /// <summary>The file variant of the scrambler, keyed from the keys file.</summary>
    public static byte[] Encypt_pc(byte[] targetData) => KeyFileScrambler.Encypt_pc(targetData);

    /// <summary>The download variant of the scrambler, keyed from the keys file.</summary>
    public static byte[] Encypt_ios(byte[] targetData) => KeyFileScrambler.Encypt_ios(targetData);

    /// <summary>The build's platform name, which picks the key file's source.</summary>
    public static string PlatformName => ShellPlatform.Profile switch
    {
        PlatformProfile.Ios => "ios",
        PlatformProfile.Pc => "pc",
        _ => "android",
    };

    protected override void Start() => StartTask(wait2End());

    /// <summary>This launcher no longer activates the application (another one took over).</summary>
    public void diableCtrlAppGo() => mAppGo = null;

    private IEnumerator wait2End()
    {
        yield return ParseGameKey();
        while (true)
        {
            if (_waitTick <= 0)
            {
                Destroy(Node);
                yield break;
            }
            _waitTick -= 1;
            var shown = logGo is { activeSelf: true };
            yield return new WaitForSeconds(0.5f);
            Log.Info(string.Format("------------wait tick {0} {1}---------------------", _waitTick, shown));
            if (_waitTick > 10)
            {
                Log.Info(log.ToString());
                yield return new WaitForSeconds(5f);
                _waitTick -= 10;
            }
        }
    }

    private IEnumerator ParseGameKey()
    {
        log.Append("---------begin---------");
        byte[]? plain = null;
        if (PlatformName == "ios")
        {
            var request = IosKeyUrl is null ? null : WebRequest.Get(IosKeyUrl).Send();
            if (request is not null)
                yield return request;
            var error = request is null ? "no address for " + IosKeyFileName : request.Error;
            if (string.IsNullOrEmpty(error))
            {
                Log.Info("-----load www------");
                plain = Encypt_ios(request!.Data);
            }
            else
            {
                Log.Info(string.Format("-----ios err----{0}", error));
                log.Append("---------ip_ios ERR---------").Append(error);
                Refusal = IosKeyFileName + " could not be fetched: " + error;
            }
            request?.Dispose();
        }
        else
        {
            var (path, source) = KeyFilePath();
            log.Append("path: ").Append(source);
            try
            {
                if (File.Exists(path))
                    plain = Encypt_pc(File.ReadAllBytes(path));
                else
                {
                    log.Append("---------no ip---------");
                    Refusal = "no key file at " + path;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Append("ERR:").Append(ex.Message);
                Refusal = "the key file " + path + " could not be read: " + ex.Message;
            }
        }

        var address = plain is null ? null : ServerAddress(plain);
        if (address is not null)
            AppConst.WebUrl_key = address;
        log.Append("---------end---------").Append(address ?? "");
        Log.Info(log.ToString());
        if (address is not null)
            yield break;

        // The launcher holds here for good: say why, on its panel and in the log, or it only seems to hang.
        Log.Error("key file refused: " + Refusal + "; the launcher waits (fix the key file and start again)");
        if (logGo is not null)
        {
            if (logGo.GetComponent<GameHall.Engine.UI.Text>() is { } label)
                label.text = "key file refused: " + Refusal;
            logGo.SetActive(true);
            logGo = null;
        }
        yield return new WaitForSeconds(1f);
        Log.Info(log.ToString());
        while (true)
            yield return null;
    }

    /// <summary>
    /// The unscrambled text when it is a web address. Any byte string unscrambles to something, so a
    /// truncated or foreign file would otherwise become a server address nobody can reach.
    /// </summary>
    private string? ServerAddress(byte[] plain)
    {
        var text = Encoding.UTF8.GetString(plain);
        if (Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return text;
        log.Append("ERR:").Append("the key file does not hold a server address");
        Refusal = "the key file does not hold a server address (an http or https URL)";
        return null;
    }

    private static (string Path, int Source) KeyFilePath()
    {
        var local = AppFacade.GetDataRootPath() + KeyFileName;
        if (PlatformName != "pc" || File.Exists(local))
            return (local, 1);
        if (File.Exists(DriveDKeyFile))
            return (DriveDKeyFile, 2);
        return (DriveCKeyFile, 3);
    }

    /// <summary>The hidden tap sequence: "1" arms it, "2" counts, "0" disarms.</summary>
    public void onClickButton(string tag)
    {
        switch (tag)
        {
            case "1":
                clickNum = 100;
                break;
            case "0":
                clickNum = -10000;
                break;
            case "2":
                clickNum += 1;
                break;
        }
        Log.Info(string.Format("click {0} {1}", tag, clickNum));
        if (clickNum >= 108)
        {
            _waitTick = 0;
            Log.Info("----------close-------log------");
            logGo?.SetActive(false);
        }
        else if (clickNum >= 104)
        {
            _waitTick = 300;
            Log.Info("----------open-------log------");
            logGo?.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        if (mAppGo is { IsDestroyed: false, activeSelf: false })
            mAppGo.SetActive(true);
        if (logGo is { IsDestroyed: false, activeSelf: true })
            logGo.SetActive(false);
    }
}
