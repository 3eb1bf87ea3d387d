/*
 * Exercises asset packs from writing to closing, on archives that PackWriter builds in memory. The
 * tests open the bytes with Open, TryOpen or OpenAsync, load entries by name and type, and check
 * identity, null results, error texts and DataFault reports. Two helpers patch bytes of the
 * finished zip directly, so that exactly one declared size or one stored bit is wrong.
 * Asynchronous requests only finish while the engine is driven, which StepUntil does frame by
 * frame. Open packs can be found by name through static calls, so Dispose unloads what a test
 * leaves open.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using GameHall.Engine.Assets;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Assets;

public sealed class AssetPackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the frame count
    /// or nodes of another.
    /// </summary>
    private readonly EngineFixture _fx = new();

    private sealed class Host : Component;

    public void Dispose()
    {
        // Packs are unloaded with their assets while the engine still exists; the fixture goes
        // last.
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        _fx.Dispose();
    }

    /// <summary>
    /// The tests below rely on these values. The coin is 8x4 with a 4x4 region starting at x = 2,
    /// so a sprite that took the whole picture would show. The two frames differ in red, and the
    /// video lists them in the reverse order of the animation, so its first frame must be f2.
    /// </summary>
    private static byte[] SamplePack() => new PackWriter("ui/sample_plat.tezra3d")
        .AddText("config/table.json", Encoding.UTF8.GetBytes("{\"a\":1}"))
        .AddImage("icons/coin.png", TestPictures.Png(8, 4), pivot: new Vector2(0, 1), region: new Rect(2, 0, 4, 4))
        .AddImage("frames/f1.png", TestPictures.Png(2, 2, r: 1))
        .AddImage("frames/f2.png", TestPictures.Png(2, 2, r: 2))
        .AddAnimation("walk.anim", ["frames/f1.png", "frames/f2.png"], 12, loop: true)
        .AddVideo("intro.video", ["frames/f2.png", "frames/f1.png"], 25)
        .AddAudio("sfx/click.wav", [1, 2, 3, 4])
        .AddFont("fonts/main.ttf", [9, 9, 9])
        .ToBytes();

    [Fact]
    public void Every_kind_loads_as_its_engine_type()
    {
        var pack = AssetPack.Open(SamplePack())!;

        Assert.Equal("ui/sample_plat.tezra3d", pack.Name);
        Assert.Equal("{\"a\":1}", pack.LoadAsset<TextAsset>("config/table.json")!.text);
        var texture = pack.LoadAsset<Texture2D>("icons/coin.png")!;
        Assert.Equal((8, 4), (texture.width, texture.height));
        // In an 8x4 picture (7, 3) is the pixel farthest from (0, 0), so a row or column lost in
        // decoding would be noticed.
        Assert.Equal(Color.FromRgba(10, 20, 30), texture.GetPixel(7, 3));
        var sprite = pack.LoadAsset<Sprite>("icons/coin.png")!;
        // One image entry serves both types: the sprite must wrap the very texture already loaded,
        // not a second decoded copy.
        Assert.Same(texture, sprite.texture);
        Assert.Equal(new Rect(2, 0, 4, 4), sprite.Region);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        var clip = pack.LoadAsset<AnimationClip>("walk.anim")!;
        Assert.Equal(2, clip.Frames.Count);
        Assert.True(clip.isLooping);
        Assert.Equal(12, clip.frameRate);
        // Animation frames are the same sprite objects that a direct load gives; for the video
        // below the same holds with textures.
        Assert.Same(pack.LoadAsset<Sprite>("frames/f1.png"), clip.Frames[0]);
        var video = pack.LoadAsset<VideoClip>("intro.video")!;
        Assert.Equal(25, video.FrameRate);
        Assert.Same(pack.LoadAsset<Texture2D>("frames/f2.png"), video.Frames[0]);
        var audio = pack.LoadAsset<AudioClip>("sfx/click.wav")!;
        Assert.Equal(("wav", 4), (audio.Format, audio.FileData.Length));
        Assert.Equal([9, 9, 9], pack.LoadAsset<Font>("fonts/main.ttf")!.FileData);
    }

    /// <summary>
    /// "coin" is found as the stem of icons/coin.png. "coin.png" is not, because it is neither the
    /// full path nor the stem, which has no extension.
    /// </summary>
    [Theory]
    [InlineData("icons/coin.png", true)]
    [InlineData("ICONS/Coin.PNG", true)]
    [InlineData("coin", true)]
    [InlineData("Coin", true)]
    [InlineData("coin.png", false)]
    [InlineData("icons/missing.png", false)]
    public void Names_match_exactly_then_in_any_case_then_by_file_stem(string name, bool found)
    {
        var pack = AssetPack.Open(SamplePack())!;
        Assert.Equal(found, pack.LoadAsset(name, typeof(Texture2D)) is not null);
    }

    [Fact]
    public void An_asset_of_another_kind_than_asked_is_not_given_and_a_kept_asset_is_given_again()
    {
        var pack = AssetPack.Open(SamplePack())!;
        Assert.Null(pack.LoadAsset("config/table.json", typeof(Texture2D)));
        Assert.Null(pack.LoadAsset("icons/coin.png", typeof(TextAsset)));
        // With no type given, an image comes back as its texture, not as a sprite. Asking for the
        // base type EngineObject on the next line must lead to that same kept texture.
        Assert.IsType<Texture2D>(pack.LoadAsset("icons/coin.png", null));
        Assert.Same(pack.LoadAsset("icons/coin.png", typeof(Texture2D)), pack.LoadAsset("icons/coin.png", typeof(EngineObject)));
    }

    // The open wakes the engine, so a host idling between frames takes it there; a task waiting with
    // WhenDone goes on in that pass, and no frame is counted.
    [Fact]
    public void OpenAsync_HostTakingWorkBetweenFrames_CompletesInAnEarlyPass_AndResumesItsTask()
    {
        var host = new Node("h").AddComponent<Host>();
        var open = AssetPack.OpenAsync(SamplePack());
        // No frame count is negative, so -1 means that the task has not resumed yet.
        var resumedAt = -1L;
        IEnumerator Wait()
        {
            yield return open.WhenDone();
            resumedAt = _fx.Engine.Time.FrameCount;
        }
        host.StartTask(Wait());
        var frame = _fx.Engine.Time.FrameCount;
        // The loop never calls Step, so only woken passes can finish the open. Each pass must be
        // woken within five seconds; a wake-up that never comes fails the assertion instead of
        // hanging the test.
        while (resumedAt < 0)
            Assert.True(_fx.Engine.RunEarlyPassWhenWoken(TimeSpan.FromSeconds(5)), "the open did not wake the engine");

        Assert.Equal(frame, resumedAt);
        Assert.Equal(frame, _fx.Engine.Time.FrameCount);
        Assert.Same(open.assetBundle, AssetPack.FindOpen("ui/sample_plat.tezra3d"));
    }

    [Fact]
    public void Asynchronous_open_and_load_complete_on_a_later_frame()
    {
        var open = AssetPack.OpenAsync(SamplePack());
        // Checked before any frame runs: the result may not appear in the call itself, however
        // quickly the pack is read.
        Assert.False(open.IsDone);
        StepUntil(() => open.IsDone);
        var pack = open.assetBundle!;
        Assert.Same(pack, AssetPack.FindOpen("ui/sample_plat.tezra3d"));

        var load = pack.LoadAssetAsync("icons/coin.png", typeof(Sprite));
        // An unknown name is not an error for the caller. The request starts unfinished like any
        // other and completes with a null asset.
        var missing = pack.LoadAssetAsync("nothing", typeof(Sprite));
        Assert.False(load.IsDone);
        Assert.False(missing.IsDone);
        StepUntil(() => load.IsDone && missing.IsDone);
        Assert.IsType<Sprite>(load.asset);
        Assert.Null(missing.asset);
        // Asynchronous and direct loads share the kept assets, so the direct load gives back the
        // same sprite.
        Assert.Same(load.asset, pack.LoadAsset<Sprite>("icons/coin.png"));
    }

    [Fact]
    public void Closing_with_assets_destroys_what_was_taken_and_closing_without_keeps_it()
    {
        var first = AssetPack.Open(SamplePack())!;
        var destroyed = first.LoadAsset<Texture2D>("icons/coin.png")!;
        first.Unload(true);
        Assert.True(destroyed.IsDestroyed);
        // A closed pack answers a load with null, even for a name it gave out before, and can no
        // longer be found by name.
        Assert.Null(first.LoadAsset("icons/coin.png", null));
        Assert.Null(AssetPack.FindOpen(first.Name));

        var second = AssetPack.Open(SamplePack())!;
        var kept = second.LoadAsset<Texture2D>("icons/coin.png")!;
        // Unloading with false closes the pack but leaves the texture with its taker, who can
        // still read its size.
        second.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(8, kept.width);
    }

    public static TheoryData<string, byte[]> DamagedPacks()
    {
        var good = SamplePack();
        var noIndex = new MemoryStream();
        // ZipArchive writes its central directory when disposed, so the bytes may only be taken
        // after this block. What results is a valid zip that lacks only the index.
        using (var zip = new System.IO.Compression.ZipArchive(noIndex, System.IO.Compression.ZipArchiveMode.Create, true))
            zip.CreateEntry("data/x");
        // Each row breaks a different stage of opening. Half a pack has lost the central
        // directory, which a zip keeps at its end. The scramble XORs byte i with i * 7 + 1, cut to
        // a byte: the first byte with 1, the second with 8, so the zip signature is gone from the
        // start.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a zip", Encoding.UTF8.GetBytes("hello, this is not an archive at all") },
            { "cut in half", good[..(good.Length / 2)] },
            { "zip without an index", noIndex.ToArray() },
            { "scrambled", [.. good.Select((b, i) => (byte)(b ^ (i * 7 + 1)))] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedPacks))]
    public void Damaged_bytes_fail_to_open_with_a_reason(string what, byte[] bytes)
    {
        Assert.False(AssetPack.TryOpen(bytes, out var pack, out var error), what);
        Assert.Null(pack);
        Assert.False(string.IsNullOrEmpty(error));

        // The same bytes must fail the same way when opened asynchronously: the request finishes
        // with no pack and a reason in Error, rather than never completing.
        var request = AssetPack.OpenAsync(bytes);
        StepUntil(() => request.IsDone);
        Assert.Null(request.assetBundle);
        Assert.NotNull(request.Error);
    }

    /// <summary>Sets the uncompressed size the archive's central directory records for every entry whose name ends in <paramref name="suffix"/>.</summary>
    private static byte[] WithDeclaredSize(byte[] pack, string suffix, uint size)
    {
        // Works on a copy, so the caller's pack stays whole. If no name ends in the suffix, the
        // copy comes back unchanged.
        var bytes = (byte[])pack.Clone();
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            // This is the signature of a zip central directory record. From its start, the
            // uncompressed size is at 24, the name length at 28 and the name at 46, after the
            // fixed part. The local header in front of the data has another signature and keeps
            // the true size.
            if (BitConverter.ToUInt32(bytes, i) != 0x02014b50)
                continue;
            var nameLength = BitConverter.ToUInt16(bytes, i + 28);
            var name = Encoding.UTF8.GetString(bytes, i + 46, nameLength);
            if (name.EndsWith(suffix, StringComparison.Ordinal))
                BitConverter.GetBytes(size).CopyTo(bytes, i + 24);
        }
        return bytes;
    }

    /// <summary>
    /// The text under test is 17 bytes long, so 40 overstates it by 23. 0x7FFF_FFF0 still fits an
    /// int but is more than a .NET byte array can hold, and 0xFFFF_FFF0 does not fit an int at all.
    /// It also stays below 0xFFFF_FFFF, which zip reserves to announce a 64-bit size.
    /// </summary>
    public static TheoryData<string, uint> DamagedEntries() => new()
    {
        { "declares a few bytes more than it holds", 40 },
        { "declares almost two gigabytes", 0x7000_0000 },
        { "declares two gigabytes", 0x7FFF_FFF0 },
        { "declares four gigabytes", 0xFFFF_FFF0 },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_is_reported_by_raw_loads_as_by_asset_loads(string what, uint declared)
    {
        var good = new PackWriter("p.tezra3d").AddText("t.txt", Encoding.UTF8.GetBytes("hello hello hello")).ToBytes();
        var pack = AssetPack.Open(WithDeclaredSize(good, "t.txt", declared));
        if (pack is null)
            return; // refused at open: as good a report as any
        // Raw and typed loads must agree: both give null for the entry, and neither lets an
        // exception out.
        Assert.Null(pack.LoadRawData("t.txt"));
        Assert.Null(pack.LoadAsset("t.txt", null));
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Randomly_damaged_packs_open_or_fail_and_their_loads_report_instead_of_throwing()
    {
        var good = new PackWriter("p.tezra3d").AddText("t.txt", Encoding.UTF8.GetBytes(new string('a', 900))).AddText("u.json", Encoding.UTF8.GetBytes("{\"x\":1}")).ToBytes();
        // The fixed seed repeats the same damage on each run, so a failing case can be reproduced.
        var random = new Random(3);
        var opened = 0;
        for (var i = 0; i < 3000; i++)
        {
            var bytes = (byte[])good.Clone();
            // The limit is drawn anew at each check, giving one to four writes. The first always
            // happens, the second in 3 of 4 cases, the third in half of those left and the fourth
            // in a quarter of the rest.
            for (var k = 0; k < 1 + random.Next(4); k++)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            if (!AssetPack.TryOpen(bytes, out var pack, out var error))
            {
                Assert.False(string.IsNullOrEmpty(error));
                continue;
            }
            opened++;
            // Results are dropped because either outcome is allowed here; an exception from a load
            // is what would fail the test.
            _ = pack!.LoadRawData("t.txt");
            _ = pack.LoadRawData("u.json");
            _ = pack.LoadAsset("u.json", null);
            pack.Unload(true);
        }
        // Damage that leaves the archive readable must be among the cases, or the loads were never tried.
        Assert.InRange(opened, 1, 2999);
    }

    /// <summary>Flips one bit in the middle of the stored bytes of the entry <paramref name="entryName"/>; the archive's size stays.</summary>
    private static byte[] WithBitFlippedIn(byte[] pack, string entryName)
    {
        // Walks the local file headers, which stand directly before each entry's data, unlike the
        // central directory that WithDeclaredSize patches.
        var bytes = (byte[])pack.Clone();
        for (var i = 0; i + 30 < bytes.Length; i++)
        {
            if (BitConverter.ToUInt32(bytes, i) != 0x04034b50)
                continue;
            // From the header's start, the stored size is at 18, the name length at 26 and the
            // extra field's length at 28. The data begins at 30 plus both lengths, so 17 stored
            // bytes would be hit at index 8. The header must therefore carry the real stored size.
            var stored = BitConverter.ToUInt32(bytes, i + 18);
            var nameLength = BitConverter.ToUInt16(bytes, i + 26);
            var extraLength = BitConverter.ToUInt16(bytes, i + 28);
            if (Encoding.UTF8.GetString(bytes, i + 30, nameLength) != entryName)
                continue;
            bytes[i + 30 + nameLength + extraLength + (int)(stored / 2)] ^= 0x10;
            return bytes;
        }
        // Returning undamaged bytes for a mistyped name would make a test fail for a misleading
        // reason, so the helper stops here.
        throw new InvalidOperationException("no entry " + entryName);
    }

    [Fact]
    public void LoadRawData_EntryWithOneBitFlipped_GivesNoneAndRaisesDataFault()
    {
        var good = SamplePack();
        // Data is the name of the entry inside the archive, as WithBitFlippedIn needs it; index
        // entries without one have nothing to flip.
        var entries = AssetPack.Open(good)!.Index.Entries.Where(e => e.Data is not null).ToList();
        // The line above leaves its pack open. It is closed before the damaged copies, which carry
        // the same name, are opened.
        AssetPack.FindOpen("ui/sample_plat.tezra3d")!.Unload(true);
        foreach (var damaged in entries)
        {
            // The index is intact, so the open succeeds; the damage only comes to light when the
            // entry is loaded.
            var pack = AssetPack.Open(WithBitFlippedIn(good, damaged.Data!))!;
            var faults = new List<string>();
            pack.DataFault += (_, reason) => faults.Add(reason);
            Assert.Null(pack.LoadRawData(damaged.Name));
            Assert.Null(pack.LoadAsset(damaged.Name, null));
            // One raw and one typed load make at least two faults, and each must name the damaged
            // entry so that a log reader can find it.
            Assert.True(faults.Count >= 2 && faults.All(f => f.Contains(damaged.Name, StringComparison.Ordinal)), damaged.Name + ": " + string.Join(" / ", faults));
            // The other entries are whole and still load, without a fault.
            foreach (var other in entries.Where(e => e != damaged))
                Assert.NotNull(pack.LoadRawData(other.Name));
            // The list was not cleared, so a fault raised by one of the whole entries would show
            // up here under another name.
            Assert.True(faults.Count >= 2 && faults.All(f => f.Contains(damaged.Name, StringComparison.Ordinal)));
            pack.Unload(true);
        }
    }

    [Fact]
    public void LoadAssetAsync_EntryWithOneBitFlipped_RaisesDataFaultOnTheMainThread()
    {
        // Pictures are stored, not deflated: only the CRC-32 can tell a changed byte.
        var good = new PackWriter("p.tezra3d").AddImage("a.png", TestPictures.Png(16, 16)).ToBytes();
        var pack = AssetPack.Open(WithBitFlippedIn(good, "data/a.png"))!;
        string? fault = null;
        // Subscribed before the load starts, so that the report cannot be missed. It must have
        // arrived by the time the request counts as done.
        pack.DataFault += (_, reason) => fault = reason;
        var request = pack.LoadAssetAsync("a.png", null);
        StepUntil(() => request.IsDone);
        Assert.Null(request.asset);
        Assert.Contains("CRC-32", fault, StringComparison.Ordinal);
    }

    [Fact]
    public void TryOpen_IndexWithOneBitFlipped_Fails()
    {
        var good = SamplePack();
        // The index is read while opening, so damage there refuses the whole pack, whereas a
        // damaged asset costs only that asset.
        Assert.False(AssetPack.TryOpen(WithBitFlippedIn(good, PackFormat.IndexEntry), out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void An_index_that_declares_gigabytes_fails_to_open()
    {
        var good = new PackWriter("p.tezra3d").AddText("t.txt", [1, 2, 3]).ToBytes();
        Assert.False(AssetPack.TryOpen(WithDeclaredSize(good, PackFormat.IndexEntry, 0x7FFF_FFF0), out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes_whatever_order_they_were_added_in()
    {
        var png = TestPictures.Png(3, 3);
        // Both writers get the same three assets in different orders. Equal arrays mean that the
        // call order leaves no trace in the archive.
        var a = new PackWriter("p.tezra3d").AddText("b.txt", [1]).AddImage("a.png", png).AddText("c/d.txt", [2]).ToBytes();
        var b = new PackWriter("p.tezra3d").AddText("c/d.txt", [2]).AddImage("a.png", png).AddText("b.txt", [1]).ToBytes();
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_frame_list_naming_no_picture_of_the_pack_is_refused_when_written()
    {
        // t.txt is in the pack, but as text, so its mere presence is not enough. AddAnimation runs
        // outside the Throws check and must accept the name; the refusal has to come from ToBytes,
        // when the full set of assets is known.
        var writer = new PackWriter("p.tezra3d").AddText("t.txt", [1]).AddAnimation("a.anim", ["t.txt"], 10, false);
        Assert.Throws<InvalidDataException>(writer.ToBytes);
    }

    /// <summary>
    /// Runs frames until the condition holds, and none if it holds already. The limit is real time,
    /// not a number of frames, because frames can pass much faster than the pending work finishes.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            _fx.Step();
        }
    }
}
