/*
 * Keeps one GPU texture per engine texture and uploads pixels only when the version last sent
 * differs from the current one. Get returns the stored copy, updates it in place or replaces it,
 * and records the version it sent. Sweep and Dispose release what Get created, so a returned
 * handle is good only until the cache replaces or frees it.
 */
using Raylib_cs;
using EngineTexture = GameHall.Engine.Graphics.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace GameHall.Desktop.Rendering;

/// <summary>GPU copies of engine textures, uploaded again whenever a texture's pixels change.</summary>
internal sealed unsafe class RaylibTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, (RlTexture Gpu, int Version)> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = [];

    public RlTexture Get(EngineTexture texture)
    {
        if (_cache.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
                return entry.Gpu;
            // At the same size the pixels are overwritten in the existing GPU texture, so its
            // handle stays valid; a new size needs a new texture.
            if (entry.Gpu.Width == texture.width && entry.Gpu.Height == texture.height)
            {
                fixed (byte* p = texture.Pixels)
                    Raylib.UpdateTexture(entry.Gpu, p);
                _cache[texture] = (entry.Gpu, texture.Version);
                return entry.Gpu;
            }
            Raylib.UnloadTexture(entry.Gpu);
        }
        RlTexture gpu;
        fixed (byte* p = texture.Pixels)
        {
            // The image only borrows the pinned managed pixels for the upload, so it must not go
            // to UnloadImage, which would free memory raylib does not own.
            var image = new Image
            {
                Data = p,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _cache[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed.</summary>
    public void Sweep()
    {
        _stale.Clear();
        foreach (var (texture, _) in _cache)
            if (texture.IsDestroyed)
                _stale.Add(texture);
        foreach (var texture in _stale)
        {
            Raylib.UnloadTexture(_cache[texture].Gpu);
            _cache.Remove(texture);
        }
    }

    public int Count => _cache.Count;

    /// <summary>Bytes of the GPU copies (four per pixel).</summary>
    public long Bytes
    {
        get
        {
            long sum = 0;
            foreach (var (_, entry) in _cache)
                sum += 4L * entry.Gpu.Width * entry.Gpu.Height;
            return sum;
        }
    }

    /// <summary>
    /// Must run while the window's GL context still exists: the renderer calls it before
    /// CloseWindow.
    /// </summary>
    public void Dispose()
    {
        foreach (var (gpu, _) in _cache.Values)
            Raylib.UnloadTexture(gpu);
        _cache.Clear();
    }
}
