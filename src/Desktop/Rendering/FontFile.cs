using System.IO.MemoryMappedFiles;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// A font file's bytes, for the rasteriser and the character map. A file on disk is mapped read-only
/// instead of read whole into the managed heap: the Chinese font is 4 MB, and mapped, only the pages the
/// rasteriser and the map read are resident, as clean file pages the system may drop and read again. A font
/// that comes as bytes (a script's font asset) is used where it is.
/// </summary>
/// <remarks>
/// After <see cref="Dispose"/> the bytes are empty, so a late lookup finds nothing instead of reading an
/// unmapped page. The file must not be truncated in place while it is mapped (installers replace files, which
/// leaves the mapping whole).
/// </remarks>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly byte[]? _bytes;
    private readonly MemoryMappedFile? _map;
    private readonly MemoryMappedViewAccessor? _view;
    private byte* _pointer;
    private int _length;

    private FontFile(byte[] bytes)
    {
        _bytes = bytes;
        _length = bytes.Length;
    }

    private FontFile(MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        _map = map;
        _view = view;
        _length = length;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref _pointer);
        _pointer += view.PointerOffset;
    }

    public static FontFile FromBytes(byte[] bytes) => new(bytes);

    /// <summary>Maps the file at <paramref name="path"/>; an empty file comes back as no bytes (the rasteriser then finds no glyphs).</summary>
    /// <exception cref="IOException">The file cannot be opened, or is too large to be a font.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FontFile Map(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        MemoryMappedFile? map = null;
        try
        {
            var length = stream.Length;
            if (length == 0)
            {
                stream.Dispose();
                return new FontFile([]);
            }
            if (length > int.MaxValue)
                throw new IOException($"{length} bytes is too large for a font file");
            // The map owns the stream from here on.
            map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            return new FontFile(map, map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read), (int)length);
        }
        catch
        {
            if (map is null)
                stream.Dispose();
            else
                map.Dispose();
            throw;
        }
    }

    public int Length => _length;

    /// <summary>The bytes; pin them (<c>fixed</c>) for as long as native code reads them.</summary>
    public ReadOnlySpan<byte> Span => _bytes ?? new ReadOnlySpan<byte>(_pointer, _length);

    public void Dispose()
    {
        if (_view is null || _pointer is null)
            return;
        _length = 0;
        _pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map!.Dispose();
    }
}
