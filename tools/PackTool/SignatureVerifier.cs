using GameHall.Shell.Update.Trust;

namespace GameHall.PackTool;

/// <summary>
/// The signature half of <c>packtool verify</c>: with trusted keys, every server directory must carry a
/// "files.sig" for its own name, signed by one of them over its "files.txt" as it stands; without keys, a
/// signature that is there must still cover its manifest.
/// </summary>
public static class SignatureVerifier
{
    public static IReadOnlyList<string> Verify(string platformRoot, IReadOnlyList<byte[]> trusted)
    {
        var problems = new List<string>();
        if (!Directory.Exists(platformRoot))
            return problems;
        foreach (var dir in Directory.GetDirectories(platformRoot).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            var manifestPath = Path.Combine(dir, ManifestFiles.ManifestName);
            var sigPath = Path.Combine(dir, ManifestSignature.FileName);
            if (!File.Exists(manifestPath))
                continue;
            if (!File.Exists(sigPath))
            {
                if (trusted.Count > 0)
                    problems.Add($"{dir}: {ManifestSignature.FileName} is missing");
                continue;
            }
            var judge = new ManifestTrust(trusted.Count > 0 ? trusted : [ManifestSignature.Parse(File.ReadAllBytes(sigPath), out _)?.PublicKey ?? []], required: true);
            var refusal = judge.Judge(name, File.ReadAllBytes(manifestPath), File.ReadAllBytes(sigPath), lastVersion: null, out _);
            if (refusal is not null)
                problems.Add($"{dir}: {refusal}");
        }
        return problems;
    }
}
