using System.Numerics;
using System.Text;
using Raylib_cs;
using Ringfall.Desktop.Rendering;
using Ringfall.Platform;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// Text in the bundled font, loaded at a few sizes (the nearest larger one is scaled down, with mipmaps).
/// raylib's string overloads copy the text to native memory on every call, so each label keeps its own
/// UTF-8 bytes and measurements, prepared again only when its text changes.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const string FontFileName = "DejaVuSans-Bold.ttf";

    private static readonly int[] s_sizes = { 32, 64, 128 };

    // Unit steps round a circle, for the outline.
    private static readonly Vector2[] s_rim =
    {
        new(1f, 0f), new(0.7071f, 0.7071f), new(0f, 1f), new(-0.7071f, 0.7071f),
        new(-1f, 0f), new(-0.7071f, -0.7071f), new(0f, -1f), new(0.7071f, -0.7071f),
    };

    private readonly DrawStats _stats;
    private readonly Font[] _fonts = new Font[s_sizes.Length];
    private readonly Dictionary<Label, Prepared> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Prepared> _strings = new(StringComparer.Ordinal);
    private readonly List<Label> _gone = new();
    private bool _loaded;
    private int _sweep;

    /// <summary>A text ready to draw: its bytes (zero-terminated) and its size at each loaded font size.</summary>
    private sealed class Prepared
    {
        public string Text = "";
        public byte[] Utf8 = new byte[1];
        public readonly Vector2[] Size = new Vector2[s_sizes.Length];
        public bool MultiLine;
    }

    public TextRenderer(DrawStats stats) { _stats = stats; }

    public bool Loaded => _loaded;

    /// <summary>
    /// Rasterises the font's glyphs at each size into atlas images: work for the processor only (no OpenGL), so
    /// it runs on a worker thread while the window opens, which takes about as long. Null without the file.
    /// </summary>
    public static RasterisedFont? Rasterise(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = Codepoints();
        var result = new RasterisedFont();
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            for (int i = 0; i < s_sizes.Length; i++)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(file, data.Length, s_sizes[i], cps, codepoints.Length, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                // The glyph padding and packing raylib's own font loader uses.
                result.Atlases[i] = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, s_sizes[i], GlyphPadding, 0);
                AtlasMipmaps.ToCoverage(ref result.Atlases[i]);
                AtlasMipmaps.Add(ref result.Atlases[i]);
                result.Fonts[i] = new Font
                {
                    BaseSize = s_sizes[i],
                    GlyphCount = codepoints.Length,
                    GlyphPadding = GlyphPadding,
                    Recs = recs,
                    Glyphs = glyphs,
                };
            }
        }
        return result;
    }

    /// <summary>
    /// Uploads the rasterised atlases as textures: on the window's thread, once its OpenGL context exists.
    /// Without a font file, text falls back to raylib's built-in font.
    /// </summary>
    public void Load(RasterisedFont? font)
    {
        for (int i = 0; i < s_sizes.Length; i++)
        {
            Font f;
            if (font is not null && font.Fonts[i].Glyphs != null)
            {
                f = font.Fonts[i];
                bool coverage = GlNative.CanShowAsAlpha;
                if (!coverage) AtlasMipmaps.ToGrayAlpha(ref font.Atlases[i]);
                f.Texture = Raylib.LoadTextureFromImage(font.Atlases[i]);
                // The one channel is the letters' alpha, drawn in white as the grey-and-alpha atlas was.
                if (coverage && f.Texture.Id != 0) GlNative.ShowAsAlpha(f.Texture.Id);
                Raylib.UnloadImage(font.Atlases[i]);
            }
            else
            {
                f = Raylib.GetFontDefault();
            }
            if (f.Texture.Id != 0 && f.BaseSize >= 16)
            {
                // Rasterised atlases bring their mipmaps along.
                if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            }
            _fonts[i] = f;
        }
        if (font is null) Console.Error.WriteLine($"Ringfall: font '{FontFileName}' not found beside the program; using the built-in font.");
        _loaded = true;
    }

    private const int GlyphPadding = 4;

    /// <summary>A font's glyphs and atlas images at each size, not yet on the graphics card.</summary>
    public sealed class RasterisedFont
    {
        internal readonly Font[] Fonts = new Font[s_sizes.Length];
        internal readonly Raylib_cs.Image[] Atlases = new Raylib_cs.Image[s_sizes.Length];
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in "×…•·–—’“”°éèàüöäç€£") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Draws a label's text in its rectangle (already moved by any press or pop), scaled to fit its width.</summary>
    public void DrawLabel(Label label, RectF rect, float pixelSize, Color colour, bool shadow, bool outline = false)
    {
        if (!_labels.TryGetValue(label, out var p))
        {
            p = new Prepared();
            _labels[label] = p;
        }
        if (!ReferenceEquals(p.Text, label.Text) && p.Text != label.Text) Prepare(p, label.Text);
        Draw(p, rect, pixelSize, colour, shadow, label.Align, outline);
        if (++_sweep % 600 == 0) ForgetDestroyed();
    }

    /// <summary>Host text (the overlays): cached by the string itself, so pass constant or cached strings.</summary>
    public void DrawString(string text, RectF rect, float pixelSize, Color colour, bool shadow, TextAlign align = TextAlign.Center)
    {
        if (!_strings.TryGetValue(text, out var p))
        {
            p = new Prepared();
            Prepare(p, text);
            if (_strings.Count > 256) _strings.Clear();
            _strings[text] = p;
        }
        Draw(p, rect, pixelSize, colour, shadow, align);
    }

    private void Prepare(Prepared p, string text)
    {
        p.Text = text;
        int n = Encoding.UTF8.GetByteCount(text);
        if (p.Utf8.Length < n + 1) p.Utf8 = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, p.Utf8);
        p.Utf8[n] = 0;
        p.MultiLine = text.Contains('\n');
        fixed (byte* b = p.Utf8)
        {
            for (int i = 0; i < _fonts.Length; i++)
            {
                if (p.MultiLine) Raylib.SetTextLineSpacing(LineGap(_fonts[i].BaseSize));
                p.Size[i] = Raylib.MeasureTextEx(_fonts[i], (sbyte*)b, _fonts[i].BaseSize, 0f);
            }
        }
    }

    private static int LineGap(float pixelSize) => (int)(pixelSize * 0.12f);

    private void Draw(Prepared p, RectF rect, float pixelSize, Color colour, bool shadow, TextAlign align, bool outline = false)
    {
        if (!_loaded || p.Text.Length == 0 || colour.A == 0 || pixelSize < 1f) return;
        int fi = FontFor(pixelSize);
        var font = _fonts[fi];
        float k = pixelSize / font.BaseSize;
        float w = p.Size[fi].X * k, h = p.Size[fi].Y * k;
        // Text set against a side keeps off the very edge (labels often share a rounded badge's rectangle).
        float inset = align == TextAlign.Center ? 0f : MathF.Min(rect.Height * 0.35f, rect.Width * 0.08f);
        // A text wider than its box shrinks to fit rather than spilling over its neighbours.
        float room = rect.Width * 0.96f - inset;
        if (w > room && w > 0f)
        {
            float shrink = room / w;
            pixelSize *= shrink;
            w *= shrink;
            h *= shrink;
            fi = FontFor(pixelSize);
            font = _fonts[fi];
        }
        float x = align switch
        {
            TextAlign.Left => rect.X + inset,
            TextAlign.Right => rect.X + rect.Width - inset - w,
            _ => rect.X + (rect.Width - w) * 0.5f,
        };
        // The line box of this font sits a little low for capitals: lift it by a few hundredths of the size.
        float y = rect.Y + (rect.Height - h) * 0.5f - pixelSize * 0.02f;
        if (p.MultiLine) Raylib.SetTextLineSpacing(LineGap(pixelSize));
        fixed (byte* b = p.Utf8)
        {
            if (shadow)
            {
                byte a = (byte)(colour.A * 0.22f);
                float o = MathF.Max(1f, pixelSize * 0.045f);
                Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(x, y + o * 1.6f), pixelSize, 0f, new Color((byte)0, (byte)0, (byte)0, a));
                Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(x, y + o), pixelSize, 0f, new Color((byte)0, (byte)0, (byte)0, a));
                _stats.Calls += 2;
            }
            if (outline)
            {
                // Eight copies round the letters in a dark ink make a rim about a twentieth of the size wide.
                var ink = new Color((byte)22, (byte)20, (byte)40, (byte)(colour.A * 0.55f));
                float o = MathF.Max(1.5f, pixelSize * 0.045f);
                for (int j = 0; j < s_rim.Length; j++)
                    Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(x + s_rim[j].X * o, y + s_rim[j].Y * o), pixelSize, 0f, ink);
                _stats.Calls += s_rim.Length;
            }
            Raylib.DrawTextEx(font, (sbyte*)b, new Vector2(x, y), pixelSize, 0f, colour);
            _stats.Calls++;
        }
    }

    private int FontFor(float pixelSize)
    {
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i].BaseSize >= pixelSize * 0.95f) return i;
        return _fonts.Length - 1;
    }

    private void ForgetDestroyed()
    {
        foreach (var l in _labels.Keys)
            if (l.IsDestroyed) _gone.Add(l);
        for (int i = 0; i < _gone.Count; i++) _labels.Remove(_gone[i]);
        _gone.Clear();
    }

    public void Dispose()
    {
        if (!_loaded) return;
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i].Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_fonts[i]);
        _loaded = false;
    }
}
