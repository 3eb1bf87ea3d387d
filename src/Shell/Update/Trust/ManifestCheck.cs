using System.Collections;
using System.Globalization;
using GameHall.Engine.Logging;
using GameHall.Engine.Net;
using GameHall.Shell.Core.Keys;

namespace GameHall.Shell.Update.Trust;

/// <summary>
/// The signature check of one manifest reply, run by the update workers right after the reply arrived and
/// before anything is compared, deleted or downloaded. It fetches "files.sig" beside "files.txt", judges it
/// (<see cref="ManifestTrust.Judge"/>) and, when the manifest is taken, keeps the signature in the local
/// directory so the next run can refuse an older version. A refusal changes nothing on disk.
/// </summary>
/// <remarks>
/// A signature with a rollout share that this installation does not fall under holds the new version back:
/// the installation stays on the version it has, as if the server had not moved (<see cref="HeldBack"/>).
/// An installation with no accepted version yet takes whatever it is offered: it has nothing to stay on.
/// </remarks>
public sealed class ManifestCheck(string baseUrl, string dataPath, byte[] manifest, ManifestTrust? trust = null, string? installationId = null)
{
    public const int Timeout = 13;

    private readonly ManifestTrust _trust = trust ?? ManifestTrust.From(ShellKeys.Current);

    /// <summary>Why the manifest must not be taken; none when it may.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The local copy of the last accepted signature, which holds the version rollbacks are judged by.</summary>
    public string RecordPath => dataPath + ManifestSignature.FileName;

    /// <summary>True when the manifest is signed for a rollout this installation is not part of yet: nothing is to be fetched.</summary>
    public bool HeldBack { get; private set; }

    /// <summary>The signature taken by <see cref="Run"/>; none when refused or when signatures are not checked.</summary>
    public ManifestSignature? Accepted { get; private set; }

    /// <summary>The directory's name as the client addresses it: the last segment of its base URL.</summary>
    public static string DirectoryOf(string baseUrl)
    {
        var trimmed = baseUrl.TrimEnd('/');
        return trimmed[(trimmed.LastIndexOf('/') + 1)..];
    }

    /// <summary>The check; ends at once, without a request, when the installation does not check signatures.</summary>
    public IEnumerator Run()
    {
        if (!_trust.Enforced)
            yield break;
        var url = baseUrl + ManifestSignature.FileName + "?v=" + FileManifest.TimeStamp();
        var www = WebRequest.Get(url);
        www.Timeout = Timeout;
        www.Send();
        yield return www.WhenDone();
        byte[]? signature = null;
        if (string.IsNullOrEmpty(www.Error))
            signature = www.Data;
        else
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "signature request {0} failed: {1}", url, www.Error));
        www.Dispose();
        Refusal = Decide(signature);
    }

    /// <summary>Judges a fetched signature file (none when the server had none) against the live record.</summary>
    public string? Decide(byte[]? signature)
    {
        var directory = DirectoryOf(baseUrl);
        var last = LastVersion();
        var refusal = _trust.Judge(directory, manifest, signature, last, out var accepted);
        if (refusal is not null || accepted is null)
            return refusal;
        if (accepted.Rollout is { } share && last is { } current && accepted.Version != current
            && !Rollout.Takes(installationId ?? Rollout.InstallationId(LuaFramework.AppFacade.GetDataRootPath()), directory, accepted.Version, share))
        {
            HeldBack = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "manifest of {0} version {1} goes to {2} of installations, not yet to this one: staying on version {3}",
                directory, accepted.Version, accepted.RolloutText, current));
            return null;
        }
        Accepted = accepted;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "manifest of {0} signed, version {1}", directory, accepted.Version));
        return null;
    }

    /// <summary>
    /// Keeps the taken signature in the folder the run writes into (the staging generation when the version
    /// changes), so it goes live with the files it vouches for; nothing when none was taken.
    /// </summary>
    public void Record(string runFolder)
    {
        if (Accepted is not null)
            SafeFileWriter.WriteText(runFolder + ManifestSignature.FileName, Accepted.ToText());
    }

    private long? LastVersion()
    {
        if (!File.Exists(RecordPath))
            return null;
        var record = ManifestSignature.Parse(File.ReadAllBytes(RecordPath), out var problem);
        if (record is null)
        {
            // A damaged record cannot vouch for anything; the next accepted signature replaces it.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "accepted signature record {0} unreadable: {1}", RecordPath, problem));
            return null;
        }
        return record.Version;
    }
}
