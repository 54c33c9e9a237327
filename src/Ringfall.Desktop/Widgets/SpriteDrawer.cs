using System.Numerics;
using Raylib_cs;
using Ringfall.Desktop.Rendering;
using Image = Ringfall.Platform.Widgets.Image;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// The sprites the game names, drawn as vector shapes in the image's rectangle and tint: plain and rounded
/// rectangles, cards, circles, rings, a star, the prize wheel and the interface icons. No image files.
/// </summary>
internal sealed class SpriteDrawer
{
    private static readonly Color[] s_wheel =
    {
        new(255, 77, 109, 255), new(255, 209, 102, 255), new(6, 214, 160, 255), new(17, 138, 178, 255),
        new(177, 102, 255, 255), new(255, 140, 66, 255), new(46, 194, 126, 255), new(77, 171, 247, 255),
    };

    private readonly DrawStats _stats;
    private readonly TextRenderer _text;

    public SpriteDrawer(DrawStats stats, TextRenderer text)
    {
        _stats = stats;
        _text = text;
    }

    /// <summary>Framebuffer pixels per logical unit of the frame being drawn: round shapes get segments for their size on the screen.</summary>
    public float UnitPixels { get; set; } = 1f;

    /// <summary>The promoted apps ("promo-0", "promo-1", ...): each app's name and colour, for its icon.</summary>
    public (string Name, Color Colour)[] Promoted { get; set; } = Array.Empty<(string, Color)>();

    /// <summary>Real seconds of the frame being drawn: the clock of the moving pictures.</summary>
    public float Seconds { get; set; }

    /// <summary>Draws one image. The rectangle is in logical pixels, y down.</summary>
    public void Draw(Image img, RectF r, Color c) => Draw(img.Sprite, img.Fill, img.FillAmount, r, c);

    /// <summary>Draws a sprite by name; the fill amount counts only with a fill method.</summary>
    public void Draw(string sprite, FillMethod method, float amount, RectF r, Color c)
    {
        if (c.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        float fill = method == FillMethod.None ? 1f : amount;
        if (fill <= 0f) return;
        sprite ??= "rect";
        _text.FlushIfOverlaps(Reach(sprite, r));
        switch (sprite)
        {
            case "round": Pill(r, c, method == FillMethod.Horizontal ? fill : 1f); break;
            case "card": CardShape(r, c); break;
            case "circle": Circle(r, c, method == FillMethod.Radial ? fill : 1f); break;
            case "ring": Ring(r, c, method == FillMethod.Radial ? fill : 1f); break;
            case "meter": Meter(r, c, method == FillMethod.Radial ? fill : 1f); break;
            case "vignette": Vignette(r, c); break;
            case "star": Star(r, c); break;
            case "wheel": Wheel(r, c); break;
            case "icon-gear": Gear(r, c); break;
            case "icon-trophy": Trophy(r, c); break;
            case "icon-noads": NoAds(r, c); break;
            case "icon-restore": Restore(r, c); break;
            case "icon-help": Help(r, c); break;
            case "icon-video": Video(r, c); break;
            case "icon-share": Share(r, c); break;
            case "icon-gift": Gift(r, c); break;
            case "icon-star": Star(Inset(r, 0.12f), c); break;
            case "fade-down": FadeDown(r, c); break;
            case "flash": Flash(r, c); break;
            case "dots": Dots(r, c); break;
            case "round-tile": RoundedShape(r, MathF.Min(r.Width, r.Height) * 0.24f, c); break;
            case "toggle-sound-on": Toggle(r, c, on: true, phone: false); break;
            case "toggle-sound-off": Toggle(r, c, on: false, phone: false); break;
            case "toggle-vibrate-on": Toggle(r, c, on: true, phone: true); break;
            case "toggle-vibrate-off": Toggle(r, c, on: false, phone: true); break;
            case "howto-hold": HowToHold(r, c); break;
            case "howto-smash": HowToSmash(r, c); break;
            case "howto-dark": HowToDark(r, c); break;
            case "howto-fire": HowToFire(r, c); break;
            default:
                if (sprite.StartsWith("promo-", StringComparison.Ordinal) && int.TryParse(sprite.AsSpan(6), out int app)) Promo(r, c, app);
                else Rect(r, c, method == FillMethod.Horizontal ? fill : 1f);
                break;
        }
    }

    // ------------------------------------------------------------ for the overlays, which draw outside the sprite names

    /// <summary>A pill (ends fully round); a horizontal fill keeps at least the round ends.</summary>
    public void Round(RectF r, Color c, float fill = 1f)
    {
        _text.FlushIfOverlaps(Reach("round", r));
        Pill(r, c, fill);
    }

    /// <summary>A rectangle with rounded corners of the given radius.</summary>
    public void RoundedRect(RectF r, float radius, Color c)
    {
        _text.FlushIfOverlaps(Reach("round", r));
        RoundedShape(r, radius, c);
    }

    /// <summary>A rounded card on a soft shadow: a few widening, fainter layers below it.</summary>
    public void Card(RectF r, Color c)
    {
        _text.FlushIfOverlaps(Reach("card", r));
        CardShape(r, c);
    }

    // ------------------------------------------------------------ shapes

    private void Rect(RectF r, Color c, float fill)
    {
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), c);
        _stats.Calls++;
    }

    private void Pill(RectF r, Color c, float fill = 1f)
    {
        float w = fill >= 1f ? r.Width : MathF.Max(MathF.Min(r.Width, r.Height), r.Width * fill);
        RoundedShape(new RectF(r.X, r.Y, w, r.Height), MathF.Min(r.Width, r.Height) * 0.5f, c);
    }

    private void RoundedShape(RectF r, float radius, Color c)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        if (shortSide <= 0f) return;
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), roundness, Segments(radius), c);
        _stats.Calls++;
    }

    private void CardShape(RectF r, Color c)
    {
        float radius = MathF.Min(34f, MathF.Min(r.Width, r.Height) * 0.12f);
        byte shadowAlpha = (byte)(c.A * 0.07f);
        for (int i = 3; i >= 1; i--)
        {
            float g = i * 4f;
            RoundedShape(new RectF(r.X - g * 0.5f, r.Y - g * 0.25f + 6f, r.Width + g, r.Height + g), radius + g * 0.5f, new Color((byte)10, (byte)10, (byte)30, shadowAlpha));
        }
        RoundedShape(r, radius, c);
    }

    private void Circle(RectF r, Color c, float fill)
    {
        var centre = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (fill >= 1f) Raylib.DrawCircleV(centre, radius, c);
        else Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, Segments(radius), c);
        _stats.Calls++;
    }

    /// <summary>An annulus; a radial fill draws the arc clockwise from twelve o'clock.</summary>
    private void Ring(RectF r, Color c, float fill)
    {
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        Raylib.DrawRing(r.Center, outer * 0.8f, outer, -90f, -90f + 360f * fill, Segments(outer) * 2, c);
        _stats.Calls++;
    }

    // A thick ring with round ends, filled clockwise from the top: reads as a gauge, not a spinner.
    private void Meter(RectF r, Color c, float fill)
    {
        float outer = MathF.Min(r.Width, r.Height) * 0.5f, inner = outer * 0.7f;
        float end = -90f + 360f * fill;
        Raylib.DrawRing(r.Center, inner, outer, -90f, end, Segments(outer) * 2, c);
        _stats.Calls++;
        if (fill >= 0.999f) return;
        float mid = (inner + outer) * 0.5f, cap = (outer - inner) * 0.5f;
        for (int k = 0; k < 2; k++)
        {
            float a = (k == 0 ? -90f : end) * MathF.PI / 180f;
            Raylib.DrawCircleSector(r.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * mid, cap, k == 0 ? 90f : end, k == 0 ? 270f : end + 180f, 10, c);
            _stats.Calls++;
        }
    }

    // The screen's edges in the tint, fading to nothing a quarter of the way in.
    private void Vignette(RectF r, Color c)
    {
        var clear = new Color(c.R, c.G, c.B, (byte)0);
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        int bandY = h / 4, bandX = w / 4;
        Raylib.DrawRectangleGradientV(x, y, w, bandY, c, clear);
        Raylib.DrawRectangleGradientV(x, y + h - bandY, w, bandY, clear, c);
        Raylib.DrawRectangleGradientH(x, y, bandX, h, c, clear);
        Raylib.DrawRectangleGradientH(x + w - bandX, y, bandX, h, clear, c);
        _stats.Calls += 4;
    }

    private void Star(RectF r, Color c)
    {
        var centre = r.Center;
        float outer = MathF.Min(r.Width, r.Height) * 0.5f, inner = outer * 0.45f;
        for (int k = 0; k < 10; k++)
        {
            float a0 = (-90f + k * 36f) * MathF.PI / 180f, a1 = (-90f + (k + 1) * 36f) * MathF.PI / 180f;
            float r0 = k % 2 == 0 ? outer : inner, r1 = k % 2 == 0 ? inner : outer;
            Tri(centre, centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, c);
        }
    }

    private void Wheel(RectF r, Color tint)
    {
        var centre = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        Raylib.DrawCircleV(centre, radius, Mul(new Color(45, 48, 71, 255), tint));
        _stats.Calls++;
        float inner = radius * 0.92f;
        for (int i = 0; i < s_wheel.Length; i++)
        {
            float a = -90f + i * 45f;
            Raylib.DrawCircleSector(centre, inner, a, a + 45f, 12, Mul(s_wheel[i], tint));
            _stats.Calls++;
        }
        Raylib.DrawCircleV(centre, radius * 0.14f, Mul(Color.White, tint));
        Raylib.DrawCircleV(centre, radius * 0.07f, Mul(new Color(45, 48, 71, 255), tint));
        _stats.Calls += 2;
        // The pointer above the wheel.
        Tri(centre + new Vector2(0f, -radius * 0.82f), centre + new Vector2(-radius * 0.1f, -radius * 1.08f), centre + new Vector2(radius * 0.1f, -radius * 1.08f), Mul(Color.White, tint));
    }

    // ------------------------------------------------------------ icons (drawn in a square of side s)

    private void Gear(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            var d = Dir(a);
            Raylib.DrawRectanglePro(new Rectangle(o.X + d.X * s * 0.33f, o.Y + d.Y * s * 0.33f, s * 0.16f, s * 0.16f), new Vector2(s * 0.08f, s * 0.08f), a, c);
            _stats.Calls++;
        }
        Raylib.DrawRing(o, s * 0.12f, s * 0.34f, 0f, 360f, 32, c);
        _stats.Calls++;
    }

    private void Trophy(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        var bowl = o + new Vector2(0f, -s * 0.12f);
        Raylib.DrawRectangleRec(new Rectangle(bowl.X - s * 0.26f, bowl.Y - s * 0.2f, s * 0.52f, s * 0.2f), c);
        Raylib.DrawCircleSector(bowl, s * 0.26f, 0f, 180f, 24, c);
        Raylib.DrawRing(bowl + new Vector2(-s * 0.26f, -s * 0.06f), s * 0.07f, s * 0.13f, 90f, 270f, 16, c);
        Raylib.DrawRing(bowl + new Vector2(s * 0.26f, -s * 0.06f), s * 0.07f, s * 0.13f, -90f, 90f, 16, c);
        Raylib.DrawRectangleRec(new Rectangle(o.X - s * 0.05f, o.Y + s * 0.1f, s * 0.1f, s * 0.16f), c);
        RoundedShape(new RectF(o.X - s * 0.2f, o.Y + s * 0.24f, s * 0.4f, s * 0.1f), s * 0.03f, c);
        _stats.Calls += 5;
    }

    private void NoAds(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        Raylib.DrawRing(o, s * 0.36f, s * 0.44f, 0f, 360f, 36, c);
        _text.DrawString("AD", new RectF(o.X - s * 0.4f, o.Y - s * 0.25f, s * 0.8f, s * 0.5f), s * 0.32f, c, shadow: false);
        _text.Flush(); // the stroke crosses the letters
        Raylib.DrawLineEx(o + Dir(225f) * s * 0.4f, o + Dir(45f) * s * 0.4f, s * 0.08f, c);
        _stats.Calls += 2;
    }

    private void Restore(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        Raylib.DrawRing(o, s * 0.26f, s * 0.36f, -50f, 230f, 32, c);
        _stats.Calls++;
        // Arrow head at the open end of the arc (its start), pointing along the turn.
        var tip = o + Dir(-50f) * s * 0.31f;
        var along = Dir(-50f + 90f);
        var outward = Dir(-50f);
        Tri(tip + outward * s * 0.16f, tip - outward * s * 0.16f, tip - along * s * 0.18f, c);
    }

    private void Help(RectF r, Color c)
    {
        float s = MathF.Min(r.Width, r.Height);
        _text.DrawString("?", r, s * 0.8f, c, shadow: false);
    }

    private void Video(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        RoundedShape(new RectF(o.X - s * 0.4f, o.Y - s * 0.22f, s * 0.55f, s * 0.44f), s * 0.07f, c);
        Tri(new Vector2(o.X + s * 0.12f, o.Y), new Vector2(o.X + s * 0.42f, o.Y - s * 0.2f), new Vector2(o.X + s * 0.42f, o.Y + s * 0.2f), c);
    }

    private void Speaker(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        float left = o.X - s * 0.32f;
        Raylib.DrawRectangleRec(new Rectangle(left, o.Y - s * 0.1f, s * 0.16f, s * 0.2f), c);
        _stats.Calls++;
        var a = new Vector2(left + s * 0.14f, o.Y - s * 0.1f);
        var b = new Vector2(left + s * 0.14f, o.Y + s * 0.1f);
        var d = new Vector2(left + s * 0.36f, o.Y - s * 0.3f);
        var e = new Vector2(left + s * 0.36f, o.Y + s * 0.3f);
        Tri(a, d, e, c);
        Tri(a, e, b, c);
        var mouth = new Vector2(left + s * 0.36f, o.Y);
        Raylib.DrawRing(mouth, s * 0.12f, s * 0.18f, -50f, 50f, 12, c);
        Raylib.DrawRing(mouth, s * 0.26f, s * 0.32f, -50f, 50f, 16, c);
        _stats.Calls += 2;
    }

    private void Phone(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        var body = new Rectangle(o.X - s * 0.14f, o.Y - s * 0.3f, s * 0.28f, s * 0.6f);
        Raylib.DrawRectangleRoundedLinesEx(body, 0.3f, 8, s * 0.06f, c);
        Raylib.DrawRectangleRec(new Rectangle(o.X - s * 0.05f, o.Y + s * 0.19f, s * 0.1f, s * 0.04f), c);
        _stats.Calls += 2;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = o.X + side * s * 0.26f;
            Raylib.DrawLineEx(new Vector2(x, o.Y - s * 0.16f), new Vector2(x, o.Y + s * 0.16f), s * 0.05f, c);
            float x2 = o.X + side * s * 0.36f;
            Raylib.DrawLineEx(new Vector2(x2, o.Y - s * 0.1f), new Vector2(x2, o.Y + s * 0.1f), s * 0.05f, c);
            _stats.Calls += 2;
        }
    }

    private void Share(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        var a = o + new Vector2(-s * 0.22f, 0f);
        var b = o + new Vector2(s * 0.22f, -s * 0.24f);
        var d = o + new Vector2(s * 0.22f, s * 0.24f);
        Raylib.DrawLineEx(a, b, s * 0.07f, c);
        Raylib.DrawLineEx(a, d, s * 0.07f, c);
        Raylib.DrawCircleV(a, s * 0.12f, c);
        Raylib.DrawCircleV(b, s * 0.12f, c);
        Raylib.DrawCircleV(d, s * 0.12f, c);
        _stats.Calls += 5;
    }

    private void Gift(RectF r, Color c)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        float gap = s * 0.05f;
        // Lid and box in two halves each, the gap between them reading as the ribbon.
        Raylib.DrawRectangleRec(new Rectangle(o.X - s * 0.34f, o.Y - s * 0.12f, s * 0.34f - gap, s * 0.14f), c);
        Raylib.DrawRectangleRec(new Rectangle(o.X + gap, o.Y - s * 0.12f, s * 0.34f - gap, s * 0.14f), c);
        Raylib.DrawRectangleRec(new Rectangle(o.X - s * 0.28f, o.Y + s * 0.06f, s * 0.28f - gap, s * 0.28f), c);
        Raylib.DrawRectangleRec(new Rectangle(o.X + gap, o.Y + s * 0.06f, s * 0.28f - gap, s * 0.28f), c);
        Raylib.DrawRing(o + new Vector2(-s * 0.1f, -s * 0.2f), s * 0.04f, s * 0.09f, 0f, 360f, 16, c);
        Raylib.DrawRing(o + new Vector2(s * 0.1f, -s * 0.2f), s * 0.04f, s * 0.09f, 0f, 360f, 16, c);
        _stats.Calls += 6;
    }

    // A promoted app's icon: a rounded tile in the app's colour with a picture of its own (one of four, by the
    // app's place in the list), and the app's name under it.
    private void Promo(RectF r, Color tint, int app)
    {
        var (name, colour) = app >= 0 && app < Promoted.Length ? Promoted[app] : ("", new Color(120, 120, 140, 255));
        // A rectangle taller than wide leaves room for the name under the tile; a square one is the tile alone.
        bool named = r.Height > r.Width * 1.1f;
        float s = named ? MathF.Min(r.Width, r.Height - r.Width * 0.22f) : MathF.Min(r.Width, r.Height);
        if (s <= 0f) return;
        var sq = new RectF(r.Center.X - s * 0.5f, r.Y, s, s);
        float radius = s * 0.22f;
        RoundedShape(new RectF(sq.X, sq.Y + s * 0.04f, sq.Width, sq.Height), radius, new Color((byte)0, (byte)0, (byte)0, (byte)(60 * tint.A / 255)));
        RoundedShape(sq, radius, Mul(colour, tint));
        var o = sq.Center;
        var ink = Mul(Color.White, tint);
        var shadow = Mul(new Color((byte)0, (byte)0, (byte)0, (byte)50), tint);
        switch (Math.Abs(app) % 4)
        {
            case 0:
                // Blocks stacked a little off true, a runner on top.
                for (int i = 0; i < 3; i++)
                {
                    float w = s * (0.56f - i * 0.1f), y = o.Y + s * (0.2f - i * 0.15f), x = o.X + s * (i % 2 == 0 ? -0.03f : 0.03f);
                    RoundedShape(new RectF(x - w * 0.5f, y - s * 0.06f + s * 0.02f, w, s * 0.12f), s * 0.04f, shadow);
                    RoundedShape(new RectF(x - w * 0.5f, y - s * 0.06f, w, s * 0.12f), s * 0.04f, ink);
                }
                Raylib.DrawCircleV(o + new Vector2(s * 0.02f, -s * 0.26f), s * 0.07f, Mul(new Color(255, 214, 79, 255), tint));
                _stats.Calls++;
                break;
            case 1:
                // A planet with a tilted ring and a moon hopping round it: the ring's far half behind the planet,
                // its near half in front.
                for (int half = 0; half < 2; half++)
                {
                    if (half == 1)
                    {
                        Raylib.DrawCircleV(o, s * 0.2f, ink);
                        _stats.Calls++;
                    }
                    for (int k = 0; k < 9; k++)
                    {
                        float a0 = (half == 0 ? MathF.PI : 0f) + k / 9f * MathF.PI, a1 = a0 + MathF.PI / 9f;
                        Raylib.DrawLineEx(o + Ellipse(a0, s), o + Ellipse(a1, s), s * 0.05f, half == 0 ? Mul(new Color(255, 255, 255, 170), tint) : ink);
                        _stats.Calls++;
                    }
                }
                Raylib.DrawCircleV(o + Ellipse(0.55f, s), s * 0.075f, Mul(new Color(255, 214, 79, 255), tint));
                _stats.Calls++;
                break;
            case 2:
                // Four tiles drifting apart on a slant.
                for (int i = 0; i < 4; i++)
                {
                    var at = o + new Vector2((i % 2 == 0 ? -1f : 1f) * s * 0.14f, (i < 2 ? -1f : 1f) * s * 0.14f) + new Vector2(i * s * 0.015f, 0f);
                    Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, s * 0.2f, s * 0.2f), new Vector2(s * 0.1f, s * 0.1f), 14f + i * 4f, i == 3 ? Mul(new Color(255, 214, 79, 255), tint) : ink);
                    _stats.Calls++;
                }
                break;
            default:
                // A bent pipe with bubbles rising out of it.
                Raylib.DrawRectangleRec(new Rectangle(o.X - s * 0.28f, o.Y + s * 0.08f, s * 0.36f, s * 0.14f), ink);
                Raylib.DrawRectangleRec(new Rectangle(o.X - s * 0.02f, o.Y - s * 0.16f, s * 0.14f, s * 0.38f), ink);
                Raylib.DrawRectangleRec(new Rectangle(o.X - s * 0.06f, o.Y - s * 0.22f, s * 0.22f, s * 0.08f), ink);
                Raylib.DrawCircleV(o + new Vector2(s * 0.2f, -s * 0.28f), s * 0.06f, ink);
                Raylib.DrawCircleV(o + new Vector2(s * 0.3f, -s * 0.12f), s * 0.04f, ink);
                Raylib.DrawCircleV(o + new Vector2(s * 0.12f, -s * 0.36f), s * 0.035f, Mul(new Color(255, 214, 79, 255), tint));
                _stats.Calls += 6;
                break;
        }
        if (named && name.Length > 0)
            _text.DrawString(name, new RectF(r.X - s * 0.2f, sq.Y + s + s * 0.02f, r.Width + s * 0.4f, r.Height - s - s * 0.02f), s * 0.17f, Mul(Color.White, tint), shadow: true);
    }

    // A point of the planet's ring: a flat ellipse turned about 15 degrees.
    private static Vector2 Ellipse(float a, float s)
    {
        float x = MathF.Cos(a) * s * 0.36f, y = MathF.Sin(a) * s * 0.11f;
        const float cos = 0.966f, sin = 0.259f;
        return new Vector2(x * cos - y * sin, x * sin + y * cos);
    }

    // ------------------------------------------------------------ looks of the screens

    // Clear at the top to the tint at the bottom: over a flat top colour, a two-colour sky.
    private void FadeDown(RectF r, Color c)
    {
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), Colors.WithAlpha(c, 0f), c);
        _stats.Calls++;
    }

    /// <summary>
    /// A colour with a second one fading in over it towards the bottom, as one fill: the lower edge gets the
    /// colour the fade's full strength blends to. A translucent sky (a panel fading in or out) is one fill too:
    /// with premultiplied colours the two layers still make one straight gradient, colour and alpha alike.
    /// </summary>
    public void Sky(RectF r, Color top, Color fade)
    {
        _text.FlushIfOverlaps(Reach("rect", r));
        float a = fade.A / 255f;
        if (top.A == 255)
        {
            var bottom = new Color(Blend(top.R, fade.R, a), Blend(top.G, fade.G, a), Blend(top.B, fade.B, a), (byte)255);
            Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, top, bottom);
        }
        else
        {
            float t = top.A / 255f, keep = t * (1f - a);
            var upper = new Color(Unit(top.R * t), Unit(top.G * t), Unit(top.B * t), top.A);
            var lower = new Color(Unit(top.R * keep + fade.R * a), Unit(top.G * keep + fade.G * a), Unit(top.B * keep + fade.B * a), Unit(255f * (t + a * (1f - t))));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, upper, lower);
            Raylib.EndBlendMode();
        }
        _stats.Calls++;
    }

    private static byte Unit(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    private static byte Blend(byte under, byte over, float a) => (byte)MathF.Round(under + (over - under) * a);

    // A death's red: a wash over the whole screen and deeper at the edges.
    private void Flash(RectF r, Color c)
    {
        Rect(r, Colors.WithAlpha(c, 0.45f), 1f);
        Vignette(r, c);
    }

    // Three dots that light up in turn: something is on its way.
    private void Dots(RectF r, Color c)
    {
        float s = MathF.Min(r.Width / 3f, r.Height);
        for (int i = 0; i < 3; i++)
        {
            float phase = Seconds * 2.5f - i * 0.33f;
            float lit = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
            var at = new Vector2(r.Center.X + (i - 1) * s * 1.1f, r.Center.Y);
            Raylib.DrawCircleV(at, s * (0.26f + 0.1f * lit), Colors.WithAlpha(c, 0.35f + 0.65f * lit));
            _stats.Calls++;
        }
    }

    // A settings toggle: on, the icon on a disc of the tint; off, the same icon crossed out on a grey disc.
    private void Toggle(RectF r, Color c, bool on, bool phone)
    {
        Circle(r, c, 1f);
        var icon = Inset(r, 0.18f);
        var white = Colors.WithAlpha(Color.White, c.A / 255f * (on ? 1f : 0.85f));
        if (phone) Phone(icon, white);
        else Speaker(icon, white);
        if (on) return;
        float s = MathF.Min(r.Width, r.Height);
        var a = r.Center + new Vector2(-s * 0.3f, -s * 0.3f);
        var b = r.Center + new Vector2(s * 0.3f, s * 0.3f);
        Raylib.DrawLineEx(a, b, s * 0.15f, c);
        Raylib.DrawLineEx(a, b, s * 0.07f, white);
        _stats.Calls += 2;
    }

    private static readonly Color s_ball = new(255, 61, 110, 255);
    private static readonly Color s_layer = new(47, 128, 237, 255);
    private static readonly Color s_dark = new(43, 43, 58, 255);
    private static readonly Color s_fire = new(255, 122, 26, 255);
    private static readonly Color s_hot = new(255, 236, 150, 255);

    // A layer seen from the side: a rounded bar.
    private void Bar(Vector2 centre, float width, float height, Color c) =>
        RoundedShape(new RectF(centre.X - width * 0.5f, centre.Y - height * 0.5f, width, height), height * 0.45f, c);

    // Holding: a fingertip pressed on the screen, ripples going out from it, an arrow down.
    private void HowToHold(RectF r, Color tint)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        float f = Seconds * 1.2f - MathF.Floor(Seconds * 1.2f);
        var tip = o + new Vector2(0f, -s * 0.14f);
        Raylib.DrawRing(tip, s * (0.13f + 0.22f * f), s * (0.17f + 0.22f * f), 0f, 360f, 32, Mul(Colors.WithAlpha(s_ball, 1f - f), tint));
        Raylib.DrawCircleV(tip, s * 0.15f, Mul(new Color(45, 48, 71, 255), tint));
        _stats.Calls += 2;
        var down = o + new Vector2(0f, s * 0.08f);
        Raylib.DrawLineEx(down, down + new Vector2(0f, s * 0.2f), s * 0.08f, Mul(s_ball, tint));
        _stats.Calls++;
        Tri(down + new Vector2(0f, s * 0.38f), down + new Vector2(s * 0.14f, s * 0.18f), down + new Vector2(-s * 0.14f, s * 0.18f), Mul(s_ball, tint));
    }

    // Smashing: the ball drops through three layers, each breaking apart as it passes.
    private void HowToSmash(RectF r, Color tint)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        float f = Seconds * 0.8f - MathF.Floor(Seconds * 0.8f);
        float ballY = o.Y - s * 0.38f + f * s * 0.8f;
        for (int i = 0; i < 3; i++)
        {
            float y = o.Y - s * 0.1f + i * s * 0.19f;
            float past = Math.Clamp((ballY - y) / (s * 0.25f), 0f, 1f);
            var c = Mul(Colors.WithAlpha(s_layer, 1f - past), tint);
            float apart = past * s * 0.22f;
            Bar(new Vector2(o.X - s * 0.2f - apart, y + past * s * 0.06f), s * 0.38f, s * 0.12f, c);
            Bar(new Vector2(o.X + s * 0.2f + apart, y + past * s * 0.06f), s * 0.38f, s * 0.12f, c);
        }
        Raylib.DrawCircleV(new Vector2(o.X, ballY), s * 0.12f, Mul(s_ball, tint));
        _stats.Calls++;
    }

    // A dark segment: a layer of colour with one dark piece, crossed out; the ball bounces on the colour.
    private void HowToDark(RectF r, Color tint)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        float y = o.Y + s * 0.24f;
        Bar(new Vector2(o.X - s * 0.28f, y), s * 0.26f, s * 0.14f, Mul(s_layer, tint));
        Bar(new Vector2(o.X + s * 0.03f, y), s * 0.32f, s * 0.14f, Mul(s_dark, tint));
        Bar(new Vector2(o.X + s * 0.32f, y), s * 0.2f, s * 0.14f, Mul(s_layer, tint));
        float hop = MathF.Abs(MathF.Sin(Seconds * 3.2f));
        Raylib.DrawCircleV(new Vector2(o.X - s * 0.28f, y - s * 0.18f - hop * s * 0.26f), s * 0.11f, Mul(s_ball, tint));
        var x = new Vector2(o.X + s * 0.03f, y - s * 0.27f);
        float k = s * 0.12f;
        var red = Mul(new Color(255, 77, 109, 255), tint);
        Raylib.DrawLineEx(x + new Vector2(-k, -k), x + new Vector2(k, k), s * 0.07f, red);
        Raylib.DrawLineEx(x + new Vector2(-k, k), x + new Vector2(k, -k), s * 0.07f, red);
        _stats.Calls += 3;
    }

    // Fire: a white-hot ball in flames that flicker up from it, going through a dark piece.
    private void HowToFire(RectF r, Color tint)
    {
        var o = r.Center;
        float s = MathF.Min(r.Width, r.Height);
        var ball = o + new Vector2(0f, s * 0.1f);
        for (int i = 0; i < 5; i++)
        {
            float flick = 0.75f + 0.25f * MathF.Sin(Seconds * (9f + i * 2.3f) + i);
            float x = (i - 2) * s * 0.09f;
            float h = s * (0.48f - MathF.Abs(i - 2) * 0.1f) * flick;
            var c = Mul(i % 2 == 0 ? s_fire : new Color(255, 190, 60, 255), tint);
            Tri(ball + new Vector2(x, -h), ball + new Vector2(x - s * 0.12f, -s * 0.02f), ball + new Vector2(x + s * 0.12f, -s * 0.02f), c);
        }
        Bar(new Vector2(o.X, ball.Y + s * 0.2f), s * 0.72f, s * 0.13f, Mul(s_dark, tint));
        Raylib.DrawCircleV(ball, s * 0.17f, Mul(s_fire, tint));
        Raylib.DrawCircleV(ball + new Vector2(-s * 0.02f, -s * 0.02f), s * 0.1f, Mul(s_hot, tint));
        _stats.Calls += 2;
    }

    // ------------------------------------------------------------ helpers

    // Where a sprite's shapes can reach beyond its rectangle, for the labels waiting under it: the pictures drawn
    // in a square of the short side stray by up to a ninth of it (the wheel's pointer, a tile's drop shadow, the
    // how-to balls and bars), a card's shadow 15 units below and 6 aside; two units more for whole pixels. Kept
    // tight, so a label beside an icon still waits for the rest of the frame's text.
    private static RectF Reach(string sprite, RectF r)
    {
        float m = 0.15f * MathF.Min(r.Width, r.Height) + 2f, side = m, below = m;
        if (sprite == "card")
        {
            side = MathF.Max(m, 8f);
            below = MathF.Max(m, 17f);
        }
        return new RectF(r.X - side, r.Y - m, r.Width + 2f * side, r.Height + m + below);
    }

    private static RectF Inset(RectF r, float k) => new(r.X + r.Width * k, r.Y + r.Height * k, r.Width * (1f - 2f * k), r.Height * (1f - 2f * k));

    private void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Raylib.DrawTriangle(a, b, c, col);
        _stats.Calls++;
    }

    private static Vector2 Dir(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private int Segments(float radius) => Math.Clamp((int)(radius * UnitPixels * 0.6f), 8, 48);

    private static Color Mul(Color a, Color tint) =>
        new((byte)(a.R * tint.R / 255), (byte)(a.G * tint.G / 255), (byte)(a.B * tint.B / 255), (byte)(a.A * tint.A / 255));
}
