using Raylib_cs;
using Image = Raylib_cs.Image;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;
using PTexture = Ringfall.Platform.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Ringfall.Desktop.Widgets;

/// <summary>GPU copies of the game's textures, uploaded again whenever a texture's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<PTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PTexture> _stale = new();
    private byte[] _pixels = Array.Empty<byte>();
    private long _frame;

    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version = int.MinValue;
        public long LastUsed;
    }

    /// <summary>
    /// Once the window is open: raylib's shapes draw from its 1 x 1 white texture, as its gradients already do,
    /// instead of a white texel of its built-in font (grey and alpha). The software rasteriser compiles a fragment
    /// routine for every texture format and sampler it meets with a shader (tens of milliseconds each on a cold
    /// shader cache, a fraction of one on a warm one), so the interface's batches need one routine fewer. The
    /// white texture keeps its nearest filter: a bilinear one gives the same texel but reads four of them, for
    /// every pixel of every shape.
    /// </summary>
    public static void DrawShapesFromWhiteTexture()
    {
        var white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (white.Id != 0) Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
    }

    public RlTexture Get(PTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            _entries[texture] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != texture.Version)
        {
            Upload(texture, e);
            e.Version = texture.Version;
        }
        return e.Gpu;
    }

    private unsafe void Upload(PTexture t, Entry e)
    {
        int w = t.Width, h = t.Height;
        if (_pixels.Length < w * h * 4) _pixels = new byte[w * h * 4];
        var src = t.Pixels;
        // The game's row 0 is the bottom row; raylib's first row is drawn at the top.
        for (int y = 0; y < h; y++)
        {
            int row = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
            {
                var c = src[y * w + x];
                int o = (row + x) * 4;
                _pixels[o] = ToByte(c.R);
                _pixels[o + 1] = ToByte(c.G);
                _pixels[o + 2] = ToByte(c.B);
                _pixels[o + 3] = ToByte(c.A);
            }
        }
        if (e.Gpu.Id == 0 || e.Gpu.Width != w || e.Gpu.Height != h)
        {
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            fixed (byte* p = _pixels)
            {
                var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        else
        {
            fixed (byte* p = _pixels) Raylib.UpdateTexture(e.Gpu, p);
        }
        Raylib.SetTextureFilter(e.Gpu, t.Filter == Ringfall.Platform.Rendering.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, t.Wrap == Ringfall.Platform.Rendering.TextureWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    /// <summary>Once a frame: frees textures not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (t, e) in _entries)
            if (_frame - e.LastUsed > 600) _stale.Add(t);
        for (int i = 0; i < _stale.Count; i++)
        {
            var e = _entries[_stale[i]];
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
