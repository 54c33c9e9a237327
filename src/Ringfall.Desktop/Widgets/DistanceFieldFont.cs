using Raylib_cs;
using Ringfall.Platform;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// The bundled font as one small distance-field atlas: each glyph rasterised once at <see cref="EmTexels"/>
/// pixels, turned into distances to its edge (<see cref="DistanceField"/>), and packed with room round it for
/// an outline and a shadow. The interface shader draws any size from it, sharp at the size shown, with the
/// outline and the shadow read from the same texels, so a label is one run of quads whatever its effect. The
/// atlas also holds a block of solid texels that the interface's shapes are drawn with, so shapes and text share
/// one texture and batch together. Built on a worker thread (processor only); uploaded by <see cref="TextRenderer"/>.
/// </summary>
internal sealed class DistanceFieldFont
{
    /// <summary>Pixels per em the glyphs are rasterised at: the atlas's texels per unit of font size.</summary>
    public const int EmTexels = 64;

    /// <summary>Texels of distance the atlas holds on each side of an edge (and the room round each glyph).</summary>
    public const int Spread = 10;

    private const int Gutter = 1;
    private const int WhiteSide = 8;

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

    /// <summary>One byte of distance a texel, top row first (see <see cref="DistanceField.Encode"/>).</summary>
    public byte[] Atlas { get; }

    public int AtlasWidth { get; }

    public int AtlasHeight { get; }

    public Glyph[] Glyphs { get; }

    /// <summary>The glyph drawn for a character the font has no glyph for.</summary>
    public int Fallback { get; }

    /// <summary>Texels deep inside the solid block, for shapes (bilinear reads stay on solid texels).</summary>
    public static Rectangle SolidBlock => new(Gutter + 2, Gutter + 2, WhiteSide - 4, WhiteSide - 4);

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
            var fields = new byte[codepoints.Length][];
            var sizes = new (int W, int H)[codepoints.Length];
            int pad = Spread + 1;
            for (int g = 0; g < codepoints.Length; g++)
            {
                var img = info[g].Image;
                if (!HasInk(img)) continue;
                int w = img.Width + 2 * pad, h = img.Height + 2 * pad;
                var coverage = new byte[w * h];
                byte* src = (byte*)img.Data;
                for (int y = 0; y < img.Height; y++)
                    new ReadOnlySpan<byte>(src + y * img.Width, img.Width).CopyTo(coverage.AsSpan((y + pad) * w + pad));
                var d = DistanceField.Signed(coverage, w, h);
                var field = new byte[w * h];
                for (int i = 0; i < field.Length; i++) field[i] = DistanceField.Encode(d[i], Spread);
                fields[g] = field;
                sizes[g] = (w, h);
            }

            var places = Pack(sizes, out int atlasW, out int atlasH);
            var atlas = new byte[atlasW * atlasH];
            for (int y = Gutter; y < Gutter + WhiteSide; y++) atlas.AsSpan(y * atlasW + Gutter, WhiteSide).Fill(255);
            var glyphs = new Glyph[codepoints.Length];
            var index = new Dictionary<int, int>(codepoints.Length);
            float em = EmTexels;
            for (int g = 0; g < codepoints.Length; g++)
            {
                var (px, py) = places[g];
                var (w, h) = sizes[g];
                if (fields[g] is { } field)
                    for (int y = 0; y < h; y++) field.AsSpan(y * w, w).CopyTo(atlas.AsSpan((py + y) * atlasW + px));
                var gi = info[g];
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

    private static unsafe bool HasInk(Raylib_cs.Image img)
    {
        if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale) return false;
        var px = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
        return px.IndexOfAnyExcept((byte)0) >= 0;
    }

    // Shelves of cells, tallest first, in the narrowest power-of-two width that keeps the atlas no taller than
    // wide; the solid block takes the first place.
    private static (int X, int Y)[] Pack((int W, int H)[] sizes, out int width, out int height)
    {
        var order = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (p, q) => sizes[q].H.CompareTo(sizes[p].H));
        var places = new (int X, int Y)[sizes.Length];
        for (width = 128; ; width *= 2)
        {
            int x = 2 * Gutter + WhiteSide, y = Gutter, shelf = WhiteSide + Gutter;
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
