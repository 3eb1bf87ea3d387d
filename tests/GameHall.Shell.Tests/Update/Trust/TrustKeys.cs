using System.Text.Json.Nodes;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;

namespace GameHall.Shell.Tests.Update.Trust;

/// <summary>Signing keys made for a test, the installation keys that trust them, and signed server directories.</summary>
internal static class TrustKeys
{
    /// <summary>The built-in keys with <paramref name="trusted"/> as manifest keys and the requirement set as given.</summary>
    public static ShellKeys Installation(bool required, params SigningKey[] trusted)
    {
        var root = JsonNode.Parse(ShellKeys.ReadDefaultsText())!.AsObject();
        var entries = root["entries"]!.AsObject();
        entries[ManifestTrust.KeysEntry] = new JsonArray([.. trusted.Select(static k => (JsonNode)JsonValue.Create(k.PublicKeyText))]);
        entries[ManifestTrust.RequiredEntry] = required ? 1 : 0;
        return ShellKeys.Parse(root.ToJsonString(), "test keys");
    }

    /// <summary>Writes "files.sig" beside the served "files.txt" of <paramref name="layout"/>.</summary>
    public static void Sign(ServerLayout layout, SigningKey key, string directory, long version, double? rollout = null)
    {
        var manifest = File.ReadAllBytes(layout.Dir + "files.txt");
        File.WriteAllText(layout.Dir + ManifestSignature.FileName, ManifestSignature.Create(key, directory, version, manifest, rollout).ToText());
    }
}
