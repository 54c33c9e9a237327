using Raylib_cs;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// The bundled font as one small distance-field atlas: each glyph rasterised once at <see cref="EmTexels"/>
/// pixels, turned into distances to its edge (<see cref="DistanceField"/>), and packed with room round it for
/// an outline and a shadow. The text shader draws any size from it, sharp at the size shown, with the outline
/// and the shadow read from the same texels, so a label is one draw whatever its effect. Under half a megabyte
/// for every size (1024 x 424 texels, one byte each), where coverage atlases rasterised at three sizes took
/// several. Built on a worker thread (processor only); uploaded by <see cref="TextRenderer"/>.
/// </summary>
internal sealed class DistanceFieldFont
{
    /// <summary>Pixels per em the glyphs are rasterised at: the atlas's texels per unit of font size.</summary>
    public const int EmTexels = 64;

    /// <summary>Texels of distance the atlas holds on each side of an edge (and the room round each glyph).</summary>
    public const int Spread = 10;

    private const int Gutter = 1;

    /// <summary>One glyph: where its cell is in the atlas (texels), where it goes from the pen at the top of the
    /// line and how far the pen moves on (ems: multiply by the font size).</summary>
    public readonly record struct Glyph(int AtlasX, int AtlasY, int Width, int Height, float OffsetX, float OffsetY, float Advance);

    private readonly Dictionary<int, int> _index;

    private DistanceFieldFont(byte[] atlas, int width, int height, Glyph[] glyphs, Dictionary<int, int> index)
    {
        Atlas = atlas;
        AtlasWidth = width;
        AtlasHeight = height;
        Glyphs = glyphs;
        _index = index;
        Fallback = index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>One byte of distance a texel, top row first (see <see cref="DistanceField.Encode"/>); empty once uploaded.</summary>
    public byte[] Atlas { get; private set; }

    /// <summary>Lets the atlas's texels go once the graphics card has them; the glyphs' places stay.</summary>
    public void ReleaseAtlas() => Atlas = [];

    public int AtlasWidth { get; }

    public int AtlasHeight { get; }

    public Glyph[] Glyphs { get; }

    /// <summary>The glyph drawn for a character the font has no glyph for.</summary>
    public int Fallback { get; }

    /// <summary>The glyph of a character, or <see cref="Fallback"/>.</summary>
    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : Fallback;

    /// <summary>Rasterises, measures and packs the glyphs; null when the font data cannot be read.</summary>
    public static unsafe DistanceFieldFont? Build(byte[] fontFile, int[] codepoints)
    {
        GlyphInfo* info;
        fixed (byte* file = fontFile)
        fixed (int* cps = codepoints)
            info = Raylib.LoadFontData(file, fontFile.Length, EmTexels, cps, codepoints.Length, FontType.Default);
        if (info == null) return null;
        try
        {
            // Each glyph's cell: its image with room for the spread round it (none for a glyph without ink).
            int pad = Spread + 1;
            var sizes = new (int W, int H)[codepoints.Length];
            for (int g = 0; g < codepoints.Length; g++)
                if (HasInk(info[g].Image)) sizes[g] = (info[g].Image.Width + 2 * pad, info[g].Image.Height + 2 * pad);
            var places = Pack(sizes, out int atlasW, out int atlasH);

            var atlas = new byte[atlasW * atlasH];
            int most = 0;
            foreach (var (w, h) in sizes) most = Math.Max(most, w * h);
            // The glyphs' cells do not overlap, so the fields are made side by side, each worker with its own memory.
            Parallel.For(0, codepoints.Length,
                () => (Field: new DistanceField(), Coverage: new byte[most], Distances: new float[most]),
                (g, _, work) =>
                {
                    var (w, h) = sizes[g];
                    if (w > 0) Rasterise(info[g].Image, pad, w, h, places[g], atlas, atlasW, work.Field, work.Coverage, work.Distances);
                    return work;
                },
                _ => { });
            var glyphs = new Glyph[codepoints.Length];
            var index = new Dictionary<int, int>(codepoints.Length);
            float em = EmTexels;
            for (int g = 0; g < codepoints.Length; g++)
            {
                var gi = info[g];
                var (w, h) = sizes[g];
                var (px, py) = places[g];
                float advance = gi.AdvanceX != 0 ? gi.AdvanceX : gi.Image.Width;
                glyphs[g] = new Glyph(px, py, w, h, (gi.OffsetX - pad) / em, (gi.OffsetY - pad) / em, advance / em);
                index[codepoints[g]] = g;
            }
            return new DistanceFieldFont(atlas, atlasW, atlasH, glyphs, index);
        }
        finally
        {
            Raylib.UnloadFontData(info, codepoints.Length);
        }
    }

    // One glyph's coverage, padded, turned into distances and written into its cell of the atlas.
    private static unsafe void Rasterise(Raylib_cs.Image image, int pad, int w, int h, (int X, int Y) place, byte[] atlas, int atlasW,
        DistanceField field, byte[] coverage, float[] distances)
    {
        var cell = coverage.AsSpan(0, w * h);
        cell.Clear();
        byte* src = (byte*)image.Data;
        for (int y = 0; y < image.Height; y++)
            new ReadOnlySpan<byte>(src + y * image.Width, image.Width).CopyTo(cell[((y + pad) * w + pad)..]);
        var d = distances.AsSpan(0, w * h);
        field.Signed(cell, w, h, d);
        for (int y = 0; y < h; y++)
        {
            var row = atlas.AsSpan((place.Y + y) * atlasW + place.X, w);
            for (int x = 0; x < w; x++) row[x] = DistanceField.Encode(d[y * w + x], Spread);
        }
    }

    private static unsafe bool HasInk(Raylib_cs.Image img)
    {
        if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale) return false;
        var px = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
        return px.IndexOfAnyExcept((byte)0) >= 0;
    }

    // Shelves of cells, tallest first, in the narrowest power-of-two width that keeps the atlas no taller than wide.
    private static (int X, int Y)[] Pack((int W, int H)[] sizes, out int width, out int height)
    {
        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (p, q) => sizes[q].H.CompareTo(sizes[p].H));
        var places = new (int X, int Y)[sizes.Length];
        for (width = 128; ; width *= 2)
        {
            int x = Gutter, y = Gutter, shelf = 0;
            foreach (int g in order)
            {
                var (w, h) = sizes[g];
                if (w == 0) continue;
                if (x + w + Gutter > width)
                {
                    x = Gutter;
                    y += shelf;
                    shelf = 0;
                }
                places[g] = (x, y);
                x += w + Gutter;
                shelf = Math.Max(shelf, h + Gutter);
            }
            height = (y + shelf + 3) & ~3;
            if (height <= width || width >= 4096) return places;
        }
    }
}
