/*
 * Exercises the preferences file on a real disk: values read back with their types, damaged or
 * missing files, the last good copy, and the flush made by an engine frame. Most tests save with
 * one Preferences, harm the file and open a second one on the same path, since reading happens in
 * the constructor. Capture collects the log lines of that opening, which tell a restored file from
 * a lost one.
 */
using GameHall.Engine.Logging;
using GameHall.Engine.Storage;

namespace GameHall.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory and can
    /// count leftover files in it.
    /// </summary>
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
        // A second instance has only the file to go by, so these values can't come from the memory
        // of the first.
        var q = new Preferences(path);
        Assert.Equal("en", q.GetString("Plat_Lang"));
        Assert.Equal(1, q.GetInt("_app_has_extracted_res"));
        Assert.Equal(0.5f, q.GetFloat("Plat_Music"));
        Assert.Equal(7, q.GetInt("missing", 7));
        Assert.Equal("", q.GetString("Plat_Music")); // a float is not text
    }

    /// <summary>
    /// Text cut off in mid-object, valid JSON of the wrong kind, an empty file and zero characters
    /// all have to open without an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\0\0\0")]
    public void DamagedFile_WithoutALastGoodCopy_IsReadAsEmpty_AndRewritten(string content)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, content);
        var p = new Preferences(path);
        Assert.False(p.HasKey("anything"));
        // Nothing was set, yet this save must still replace the damaged text with an empty object.
        p.Save();
        Assert.Equal("{}", File.ReadAllText(path).Trim());
        p.SetInt("a", 1);
        p.Save();
        Assert.Equal(1, new Preferences(path).GetInt("a"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    /// <summary>
    /// Each action gets the path of a saved file. Keeping 10 bytes cuts inside the first entry, and
    /// the zeros keep the file's length, so a check of length alone would not notice them.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage() => new()
    {
        { "cut short", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..10]) },
        { "zeros", path => File.WriteAllBytes(path, new byte[File.ReadAllBytes(path).Length]) },
        { "not an object", path => File.WriteAllText(path, "[]") },
        { "deleted", File.Delete },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFile_IsRestoredFromTheLastGoodCopy_WithAWarning(string what, Action<string> damage)
    {
        var path = Path.Combine(_dir, "preferences.json");
        var p = new Preferences(path);
        p.SetString("Plat_Lang", "en");
        p.SetInt("_app_has_extracted_res", 1);
        p.Save();
        // A single save must already leave the last good copy; without it the damage below would
        // have nothing to be restored from.
        Assert.True(File.Exists(p.BackupPath), what);
        damage(path);

        // The lambda assigns the outer p, so the checks below look at the very instance whose
        // opening was logged.
        var log = Capture(() => p = new Preferences(path));

        Assert.Equal("en", p.GetString("Plat_Lang"));
        Assert.Equal(1, p.GetInt("_app_has_extracted_res"));
        Assert.Contains(log, e => e.Kind == LogKind.Warning && e.Message.Contains("restored from the last good copy", StringComparison.Ordinal));
        // The file itself is written again at the next save.
        p.Save();
        Assert.Equal("en", new Preferences(path).GetString("Plat_Lang"));
    }

    [Fact]
    public void Save_DirectoryWherePreferencesGo_LeavesNoTemporaryFile()
    {
        var path = Path.Combine(_dir, "prefs.json");
        // A directory that isn't empty occupies the file's path, so the save can't put its file
        // there; it must give up without throwing and clear away its temporary file.
        Directory.CreateDirectory(Path.Combine(path, "inside"));

        // Each start saves once; none may leave a file behind.
        for (var start = 0; start < 3; start++)
        {
            var p = new Preferences(path);
            p.SetInt("starts", start);
            p.Save();
        }

        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void BothCopiesDamaged_StartEmpty_AndSaySoAtErrorLevel()
    {
        var path = Path.Combine(_dir, "preferences.json");
        var p = new Preferences(path);
        p.SetString("Plat_Lang", "en");
        p.Save();
        File.WriteAllText(path, "{ broken");
        // With the main file broken and the copy empty there is no source left, which is why an
        // error is expected here and not the warning of a restore.
        File.WriteAllText(p.BackupPath!, "");

        var log = Capture(() => p = new Preferences(path));

        Assert.False(p.HasKey("Plat_Lang"));
        Assert.Contains(log, e => e.Kind == LogKind.Error && e.Message.Contains("its last good copy are damaged", StringComparison.Ordinal));
    }

    private static List<LogEntry> Capture(Action action)
    {
        var sink = new ListSink();
        Log.AddSink(sink);
        try
        {
            action();
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        return sink.Entries;
    }

    private sealed class ListSink : ILogSink
    {
        public List<LogEntry> Entries { get; } = [];

        /// <summary>
        /// The lock keeps the list intact if entries arrive from more than one thread.
        /// </summary>
        public void Write(in LogEntry entry)
        {
            lock (Entries)
                Entries.Add(entry);
        }
    }

    [Fact]
    public void EngineFrame_FlushesChanges()
    {
        var path = Path.Combine(_dir, "prefs.json");
        using (var fx = new EngineFixture(path))
        {
            Prefs.SetString("k", "v");
            fx.Step();
            // Read while the fixture is still alive and without a call to Save, so the step must
            // have written the file, not the shutdown.
            Assert.Contains("\"k\"", File.ReadAllText(path));
        }
    }
}
