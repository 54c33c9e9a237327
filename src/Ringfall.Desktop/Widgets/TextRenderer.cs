using System.Numerics;
using System.Text;
using Raylib_cs;
using Ringfall.Desktop.Rendering;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// Text in the bundled font, from one distance-field atlas (<see cref="DistanceFieldFont"/>) drawn through the
/// <see cref="TextShader"/>: one quad a glyph, with its outline or shadow, at any size and sharp at the size
/// shown. Each label keeps its glyphs and measurements, made again only when its text changes, so drawing
/// allocates nothing. While <see cref="Deferring"/>, labels wait and go out together in one draw: a change of
/// shader ends the rasteriser's batch, twice a label when each went out alone. What is drawn after a waiting
/// label asks <see cref="FlushIfOverlaps"/> first, so nothing drawn later ends up under a label it covered.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const string FontFileName = "DejaVuSans-Bold.ttf";

    // A line's pitch, in ems: the font size and a gap of 0.12 of it.
    private const float LinePitch = 1.12f;
    private const int NewLine = -1;

    private readonly DrawStats _stats;
    private readonly TextShader _shader = new();
    private readonly Dictionary<Label, Prepared> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Prepared> _strings = new(StringComparer.Ordinal);
    private readonly List<Label> _gone = new();
    private DistanceFieldFont? _font;
    private Raylib_cs.Texture2D _atlas;
    private bool _loaded;
    private int _sweep;

    // The labels waiting to be drawn: their glyph quads (x0 y0 x1 y1 u0 v0 u1 v1 a glyph) and, a label each,
    // its colour, effect and the rectangle its quads cover.
    private float[] _quads = new float[8 * 256];
    private int _quadCount;
    private Pending[] _pending = new Pending[32];
    private int _pendingCount;

    private struct Pending
    {
        public int FirstQuad, QuadCount;
        public Color Colour;
        public float Effect;
        public float MinX, MinY, MaxX, MaxY;
    }

    /// <summary>A text ready to draw: its glyphs (<see cref="NewLine"/> between lines) and its size in ems.</summary>
    private sealed class Prepared
    {
        public string Text = "";
        public int[] Glyphs = new int[8];
        public int Count;
        public float Width, Height;
        // Only without the atlas, for raylib's built-in font.
        public byte[]? Utf8;
    }

    public TextRenderer(DrawStats stats) { _stats = stats; }

    public bool Loaded => _loaded;

    /// <summary>While set, labels wait for <see cref="Flush"/> (or a later draw over them) instead of going out one by one.</summary>
    public bool Deferring { get; set; }

    /// <summary>
    /// Rasterises the font's glyphs into a distance-field atlas: work for the processor only (no OpenGL), so it
    /// runs on a worker thread while the window opens. Null without a readable font file.
    /// </summary>
    public static DistanceFieldFont? Rasterise(string path)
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
        return DistanceFieldFont.Build(data, Codepoints());
    }

    /// <summary>
    /// Uploads the atlas and loads the text shader: on the window's thread, once its OpenGL context exists.
    /// Without a font, text falls back to raylib's built-in font, plain.
    /// </summary>
    public void Load(DistanceFieldFont? font)
    {
        if (font is not null)
        {
            _shader.Load();
            fixed (byte* p = font.Atlas)
            {
                bool alpha = GlNative.CanShowAsAlpha;
                byte[]? grayAlpha = alpha ? null : ToGrayAlpha(font.Atlas);
                fixed (byte* q = grayAlpha)
                {
                    var img = new Raylib_cs.Image
                    {
                        Data = alpha ? p : q,
                        Width = font.AtlasWidth,
                        Height = font.AtlasHeight,
                        Mipmaps = 1,
                        Format = alpha ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
                    };
                    _atlas = Raylib.LoadTextureFromImage(img);
                }
                // The one channel is the distance, read as alpha.
                if (alpha && _atlas.Id != 0) GlNative.ShowAsAlpha(_atlas.Id);
            }
            if (_atlas.Id != 0)
            {
                Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(_atlas, Raylib_cs.TextureWrap.Clamp);
                _shader.SetAtlas(font.AtlasWidth, font.AtlasHeight);
                font.ReleaseAtlas();
                _font = font;
            }
        }
        if (_font is null) Console.Error.WriteLine($"Ringfall: font '{FontFileName}' could not be read beside the program; using the built-in font.");
        _loaded = true;
    }

    // For a graphics library that cannot show a one-channel texture as alpha: white, with the distance as alpha.
    private static byte[] ToGrayAlpha(byte[] field)
    {
        var ga = new byte[field.Length * 2];
        for (int i = 0; i < field.Length; i++)
        {
            ga[2 * i] = 255;
            ga[2 * i + 1] = field[i];
        }
        return ga;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in "×…•·–—’“”°éèàüöäç€£") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Once a frame before the interface: <paramref name="unitPixels"/> framebuffer pixels per logical unit.</summary>
    public void BeginFrame(float unitPixels)
    {
        if (_font is not null) _shader.SetScale(unitPixels);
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
        p.Count = 0;
        if (_font is null)
        {
            PrepareBuiltIn(p, text);
            return;
        }
        if (p.Glyphs.Length < text.Length) p.Glyphs = new int[Math.Max(text.Length, 2 * p.Glyphs.Length)];
        float line = 0f, widest = 0f;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                p.Glyphs[p.Count++] = NewLine;
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) codepoint = char.ConvertToUtf32(text[i], text[++i]);
            int g = _font.IndexOf(codepoint);
            p.Glyphs[p.Count++] = g;
            line += _font.Glyphs[g].Advance;
        }
        p.Width = MathF.Max(widest, line);
        p.Height = lines + (lines - 1) * (LinePitch - 1f);
    }

    private static void PrepareBuiltIn(Prepared p, string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        if (p.Utf8 is null || p.Utf8.Length < n + 1) p.Utf8 = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, p.Utf8);
        p.Utf8[n] = 0;
        var font = Raylib.GetFontDefault();
        Raylib.SetTextLineSpacing((int)(font.BaseSize * (LinePitch - 1f)));
        fixed (byte* b = p.Utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)b, font.BaseSize, 0f);
            p.Width = size.X / font.BaseSize;
            p.Height = size.Y / font.BaseSize;
        }
        p.Count = n;
    }

    private void Draw(Prepared p, RectF rect, float pixelSize, Color colour, bool shadow, TextAlign align, bool outline = false)
    {
        if (!_loaded || p.Count == 0 || colour.A == 0 || pixelSize < 1f) return;
        float w = p.Width * pixelSize, h = p.Height * pixelSize;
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
        }
        float x = align switch
        {
            TextAlign.Left => rect.X + inset,
            TextAlign.Right => rect.X + rect.Width - inset - w,
            _ => rect.X + (rect.Width - w) * 0.5f,
        };
        // The line box of this font sits a little low for capitals: lift it by a few hundredths of the size.
        float y = rect.Y + (rect.Height - h) * 0.5f - pixelSize * 0.02f;
        if (_font is null)
        {
            var builtIn = Raylib.GetFontDefault();
            Raylib.SetTextLineSpacing((int)(pixelSize * (LinePitch - 1f)));
            fixed (byte* b = p.Utf8) Raylib.DrawTextEx(builtIn, (sbyte*)b, new Vector2(x, y), pixelSize, 0f, colour);
            _stats.Calls++;
            return;
        }

        var glyphs = _font.Glyphs;
        float effect = 1f + (shadow ? 1f : 0f) + (outline ? 2f : 0f);
        float texel = pixelSize / DistanceFieldFont.EmTexels;
        float u = 1f / _font.AtlasWidth, v = 1f / _font.AtlasHeight;
        EnsureRoom(p.Count);
        ref var label = ref _pending[_pendingCount++];
        label = new Pending { FirstQuad = _quadCount, Colour = colour, Effect = effect, MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
        var q = _quads;
        int at = 8 * _quadCount;
        float penX = x, top = y;
        for (int i = 0; i < p.Count; i++)
        {
            int gi = p.Glyphs[i];
            if (gi == NewLine)
            {
                penX = x;
                top += pixelSize * LinePitch;
                continue;
            }
            ref readonly var g = ref glyphs[gi];
            if (g.Width > 0)
            {
                float x0 = penX + g.OffsetX * pixelSize, y0 = top + g.OffsetY * pixelSize;
                float x1 = x0 + g.Width * texel, y1 = y0 + g.Height * texel;
                q[at] = x0; q[at + 1] = y0; q[at + 2] = x1; q[at + 3] = y1;
                q[at + 4] = g.AtlasX * u; q[at + 5] = g.AtlasY * v; q[at + 6] = (g.AtlasX + g.Width) * u; q[at + 7] = (g.AtlasY + g.Height) * v;
                at += 8;
                label.MinX = MathF.Min(label.MinX, x0); label.MinY = MathF.Min(label.MinY, y0);
                label.MaxX = MathF.Max(label.MaxX, x1); label.MaxY = MathF.Max(label.MaxY, y1);
            }
            penX += g.Advance * pixelSize;
        }
        label.QuadCount = at / 8 - _quadCount;
        _quadCount = at / 8;
        if (label.QuadCount == 0) _pendingCount--;
        else if (!Deferring) Flush();
    }

    private void EnsureRoom(int glyphs)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, 2 * _pending.Length);
        if (8 * (_quadCount + glyphs) > _quads.Length) Array.Resize(ref _quads, Math.Max(2 * _quads.Length, 8 * (_quadCount + glyphs)));
    }

    /// <summary>Draws the waiting labels now if any of them reaches into <paramref name="r"/> (logical units): what is drawn there next goes over them.</summary>
    public void FlushIfOverlaps(RectF r)
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            ref readonly var l = ref _pending[i];
            if (l.MinX < r.X + r.Width && l.MaxX > r.X && l.MinY < r.Y + r.Height && l.MaxY > r.Y)
            {
                Flush();
                return;
            }
        }
    }

    /// <summary>Draws the waiting labels, in the order they came, in one draw with the text shader.</summary>
    public void Flush()
    {
        if (_pendingCount == 0) return;
        // The shapes drawn so far go out with raylib's shader, the labels with their own.
        Raylib.BeginShaderMode(_shader.Shader);
        var q = _quads;
        for (int i = 0; i < _pendingCount; i++)
        {
            ref readonly var l = ref _pending[i];
            Rlgl.CheckRenderBatchLimit(4 * l.QuadCount);
            Rlgl.SetTexture(_atlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(l.Colour.R, l.Colour.G, l.Colour.B, l.Colour.A);
            float effect = l.Effect;
            for (int at = 8 * l.FirstQuad, end = 8 * (l.FirstQuad + l.QuadCount); at < end; at += 8)
            {
                float x0 = q[at], y0 = q[at + 1], x1 = q[at + 2], y1 = q[at + 3];
                float u0 = q[at + 4], v0 = q[at + 5], u1 = q[at + 6], v1 = q[at + 7];
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, effect);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, effect);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, effect);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, effect);
            }
            Rlgl.End();
        }
        Raylib.EndShaderMode();
        _pendingCount = 0;
        _quadCount = 0;
        _stats.Calls++;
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
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = default;
        _shader.Dispose();
        _loaded = false;
    }
}
