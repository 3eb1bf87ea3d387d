/*
 * Covers how Preferences stores typed values, copes with a damaged file and gets written by the
 * engine's frame step. Every test works on prefs.json in a temporary directory of its own, since
 * xUnit builds a new instance per test and Dispose deletes the directory. Persistence is proved by
 * opening a second Preferences on the same path or by reading the file's text.
 */
using GameHall.Engine.Storage;

namespace GameHall.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_SurviveReopening_WithTheirTypes()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var p = new Preferences(path);
        p.SetString("Plat_Lang", "en");
        p.SetInt("_app_has_extracted_res", 1);
        p.SetFloat("Plat_Music", 0.5f);
        p.Save();
        var q = new Preferences(path);
        Assert.Equal("en", q.GetString("Plat_Lang"));
        Assert.Equal(1, q.GetInt("_app_has_extracted_res"));
        Assert.Equal(0.5f, q.GetFloat("Plat_Music"));
        Assert.Equal(7, q.GetInt("missing", 7));
        Assert.Equal("", q.GetString("Plat_Music")); // a float is not text
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\0\0\0")]
    public void DamagedFile_IsReadAsEmpty_AndRewritten(string content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        var p = new Preferences(path);
        Assert.False(p.HasKey("anything"));
        p.Save();
        Assert.Equal("{}", File.ReadAllText(path).Trim());
        // The store must stay usable after bad input, so a new value has to reach a fresh
        // instance.
        p.SetInt("a", 1);
        p.Save();
        Assert.Equal(1, new Preferences(path).GetInt("a"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void EngineFrame_FlushesChanges()
    {
        var path = Path.Combine(_dir, "prefs.json");
        using (var fx = new EngineFixture(path))
        {
            Prefs.SetString("k", "v");
            fx.Step();
            // Read inside the using block, so the write must come from the frame step and not from
            // disposal.
            Assert.Contains("\"k\"", File.ReadAllText(path));
        }
    }
}
