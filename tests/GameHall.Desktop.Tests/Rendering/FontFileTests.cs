/*
 * Checks that a font file opened by path gives exactly the bytes on disk, and none after disposal.
 * xUnit makes a new instance for each test, so each gets its own temporary directory, which
 * Dispose deletes. The last test reads one installed Latin font twice, by mapping and from an
 * array, and compares the two character maps.
 */
using GameHall.Desktop.Rendering;

namespace GameHall.Desktop.Tests.Rendering;

public sealed class FontFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fontfile").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Map_AFile_GivesItsBytes_AndNoneOnceDisposed()
    {
        var path = Path.Combine(_dir, "font.ttf");
        // The cast wraps modulo 256, so the last byte is 489,993 mod 256 = 9. The size is no
        // multiple of 4,096, so a length rounded up to whole pages would fail.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, bytes);

        var file = FontFile.Map(path);
        Assert.Equal(bytes.Length, file.Length);
        Assert.True(file.Span.SequenceEqual(bytes));
        // A mapped file may be replaced, as an installer does, without the mapping losing its bytes.
        File.Delete(path);
        Assert.Equal(bytes[^1], file.Span[^1]);

        file.Dispose();
        Assert.Equal(0, file.Length);
        Assert.True(file.Span.IsEmpty);
        // A repeated Dispose must not throw.
        file.Dispose();
    }

    [Fact]
    public void Map_AnEmptyFile_GivesNoBytes_AndAMissingOneThrowsAnIOException()
    {
        var empty = Path.Combine(_dir, "empty.ttf");
        File.WriteAllBytes(empty, []);
        using (var file = FontFile.Map(empty))
            Assert.True(file.Span.IsEmpty);
        Assert.ThrowsAny<IOException>(() => FontFile.Map(Path.Combine(_dir, "missing.ttf")));
    }

    [Fact]
    public void CharacterMap_OfAMappedFont_MatchesTheMapOfItsBytes_AndFindsNothingOnceTheFileIsDisposed()
    {
        var path = FontLocator.FindLatin();
        Assert.NotNull(path);
        var mapped = FontFile.Map(path);
        var fromMapped = TrueTypeCharacterMap.Read(mapped);
        var fromBytes = TrueTypeCharacterMap.Read(FontFile.FromBytes(File.ReadAllBytes(path)));
        Assert.NotNull(fromMapped);
        foreach (var c in new[] { 'A', 'z', '0', 'é', 0x4E00, 0x1F600 })
            Assert.Equal(fromBytes!.Contains(c), fromMapped.Contains(c));
        Assert.True(fromMapped.Contains('A'));

        mapped.Dispose();
        // The map depends on the file's bytes, so it must answer false rather than read released
        // memory.
        Assert.False(fromMapped.Contains('A'));
    }
}
