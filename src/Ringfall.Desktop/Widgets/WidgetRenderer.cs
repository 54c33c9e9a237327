using System.Numerics;
using Raylib_cs;
using Ringfall.Desktop.Overlays;
using Ringfall.Desktop.Rendering;
using Ringfall.Host.Rendering;
using PCamera = Ringfall.Platform.Rendering.Camera;
using PImage = Ringfall.Platform.Widgets.Image;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// Draws every active canvas's widget tree depth first (later children on top), each widget in the rectangle
/// the platform's layout gives it. A held button and an appearing object scale their whole subtree about
/// their centre. Then the host's own overlays: the leaderboard, and whatever <see cref="DrawOverlays"/> adds.
/// </summary>
internal sealed class WidgetRenderer : IDisposable
{
    private readonly World _world;
    private readonly DrawStats _stats;
    private readonly TextureCache _textures = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<(Vector2 Point, Color Colour)> _grow = new();
    private PImage? _coveredUntil;

    /// <summary>Moves and scales a rectangle: p' = p * Scale + Offset.</summary>
    private readonly record struct Xf(float Scale, Vector2 Offset)
    {
        public static readonly Xf Identity = new(1f, Vector2.Zero);

        public RectF Apply(RectF r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

        /// <summary>This transform after a scale by s about point c (in untransformed pixels).</summary>
        public Xf ScaledAbout(Vector2 c, float s) => new(Scale * s, Offset + (c - c * s) * Scale);
    }

    public WidgetRenderer(World world, DrawStats stats, TextRenderer text)
    {
        _world = world;
        _stats = stats;
        Text = text;
        Sprites = new SpriteDrawer(stats, text);
        Leaderboard = new LeaderboardOverlay(world, Sprites, text);
    }

    public TextRenderer Text { get; }

    public SpriteDrawer Sprites { get; }

    public LeaderboardOverlay Leaderboard { get; }

    /// <summary>
    /// Drawn last, over the game's interface, in logical pixels (y down) of the logical view: the place for
    /// full-window overlays such as the stand-in adverts. Arguments: the view's width and height. Labels are
    /// still waiting here: anything drawn straight through raylib asks <see cref="TextRenderer.FlushIfOverlaps"/> first.
    /// </summary>
    public Action<int, int>? DrawOverlays { get; set; }

    /// <summary>
    /// Draws the interface in the view's logical units (the projection maps them onto the framebuffer), with
    /// <paramref name="unitPixels"/> framebuffer pixels per unit: shapes get segments for the size they are shown.
    /// With <paramref name="cover"/>, an opaque panel over the whole view, nothing drawn before it is drawn (it
    /// would be painted over), and with <paramref name="treeHidden"/> (an overlay that hides the whole view comes
    /// later) only the overlays are.
    /// </summary>
    public void Draw(int viewWidth, int viewHeight, float unitPixels, PImage? cover = null, bool treeHidden = false)
    {
        _coveredUntil = cover;
        Rlgl.DisableBackfaceCulling();
        Text.BeginFrame(unitPixels);
        Sprites.UnitPixels = unitPixels;
        Sprites.Seconds = (float)_world.Time.RealSeconds;
        // Every label waits and they go out together, the overlays' too: whatever is drawn after one (a sprite,
        // a picture, an overlay's own fill) asks first, so the text shader is switched to once or twice a frame.
        Text.Deferring = true;
        if (!treeHidden)
        {
            CollectCanvases();
            CollectGrowPoints();
            for (int i = 0; i < _canvases.Count; i++)
            {
                var canvas = _canvases[i];
                Visit(canvas.SceneObject, Xf.Identity, _world.Widgets.ScaleOf(canvas), 1f);
            }
            Leaderboard.Draw(viewWidth, viewHeight);
        }
        DrawOverlays?.Invoke(viewWidth, viewHeight);
        Text.Deferring = false;
        Text.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _textures.EndFrame();
    }

    private void CollectCanvases()
    {
        _canvases.Clear();
        var all = _world.AllOf<Canvas>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Canvas)all[i];
            if (!c.IsActiveAndEnabled) continue;
            // A canvas inside another is drawn as part of the outer tree.
            if (c.SceneObject.Parent is { } p && _world.Widgets.CanvasOf(p) is not null) continue;
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > c.SortOrder) at--;
            _canvases.Insert(at, c);
        }
    }

    // alpha: the opacity that entrances above this object leave to it, 0..1. ghost: drawn inside a panel that
    // was just hidden and is still leaving (its own objects count by their own active flags).
    private void Visit(SceneObject o, Xf xf, float canvasScale, float alpha, bool ghost = false)
    {
        Entrance? leaving = null;
        if (ghost ? !o.ActiveSelf : !o.ActiveInHierarchy)
        {
            if (ghost || o.ActiveSelf || (leaving = Leaving(o)) is null) return;
            ghost = true;
        }
        var comps = o.Components;
        bool pressed = false;
        Widget? own = null;
        Animator? anim = null;
        Entrance? entrance = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Button b) pressed |= b.Enabled && b.Interactable && b.IsPressed;
            if (c is Widget w && own is null) own = w;
            if (c is Animator a) anim = a;
            if (c is Entrance e && e.Enabled) entrance = e;
        }
        if (entrance is not null)
        {
            alpha *= leaving is null ? entrance.Alpha : entrance.LeaveAlpha;
            if (alpha <= 0.004f) return;
        }
        if (own is not null)
        {
            if (entrance is not null && leaving is null && entrance.Scale != 1f) xf = xf.ScaledAbout(_world.Widgets.ScreenRect(own).Center, entrance.Scale);
            if (anim is not null && AnimatorLooks.TryScale(anim, out var s)) xf = xf.ScaledAbout(_world.Widgets.ScreenRect(own).Center, s.X);
            if (pressed) xf = xf.ScaledAbout(_world.Widgets.ScreenRect(own).Center, 0.95f);
        }

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || !w.Enabled) continue;
            if (_coveredUntil is not null)
            {
                if (!ReferenceEquals(w, _coveredUntil)) continue;
                _coveredUntil = null;
            }
            switch (w)
            {
                case PImage { Sprite: "confetti" }:
                    // The pieces fly over the whole card: whatever text waits goes under them.
                    Text.Flush();
                    DrawConfetti();
                    break;
                case PImage img:
                {
                    var c = Faded(Colors.ToColor(img.Color), alpha);
                    if (c.A == 0) break;
                    if (pressed) c = Colors.Shade(c, 0.82f);
                    var r = xf.Apply(w.ScreenRect);
                    Sprites.Draw(img, r, c);
                    if (img.Fill == FillMethod.Horizontal && _grow.Count > 0)
                    {
                        Text.Flush();
                        DrawGrowOn(r);
                    }
                    break;
                }
                case RawImage raw:
                    DrawRaw(raw, xf.Apply(w.ScreenRect), alpha);
                    break;
                case Label label:
                {
                    var c = Faded(Colors.ToColor(label.Color), alpha);
                    if (c.A == 0 || string.IsNullOrEmpty(label.Text)) break;
                    Text.DrawLabel(label, xf.Apply(w.ScreenRect), label.FontSize * canvasScale * xf.Scale, c, label.Shadow, label.Outline);
                    break;
                }
            }
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            if (i + 1 < o.ChildCount && TryDrawSky(o.GetChild(i), o.GetChild(i + 1), xf, alpha, ghost))
            {
                i++;
                continue;
            }
            Visit(o.GetChild(i), xf, canvasScale, alpha, ghost);
        }
    }

    /// <summary>
    /// A full-screen sky is a colour under a second one fading in downwards: two fills of every pixel,
    /// the dearest thing a panel draws on a software rasteriser. When nothing else can tell (two bare images of
    /// one whole-pixel rectangle), it goes out as one gradient of the colours the two would blend to, within a
    /// step of rounding, opaque or fading.
    /// </summary>
    private bool TryDrawSky(SceneObject top, SceneObject bottom, Xf xf, float alpha, bool ghost)
    {
        // A panel that is leaving (the loading panel fading out over the next level) is hidden already: its
        // children count by their own flags, as everywhere in a ghost.
        bool shown = ghost ? top.ActiveSelf && bottom.ActiveSelf : top.ActiveInHierarchy && bottom.ActiveInHierarchy;
        if (!shown || top.ChildCount > 0 || bottom.ChildCount > 0) return false;
        if (BareImage(top) is not { Fill: FillMethod.None } under || BareImage(bottom) is not { Fill: FillMethod.None, Sprite: "fade-down" } over) return false;
        // The sky is often the opaque panel that hides what came before: drawing starts with it.
        if (under.Sprite is not (null or "rect") || (_coveredUntil is not null && !ReferenceEquals(_coveredUntil, under))) return false;
        var c = Faded(Colors.ToColor(under.Color), alpha);
        var r = xf.Apply(under.ScreenRect);
        if (c.A == 0 || xf.Apply(over.ScreenRect) != r || !WholePixels(r)) return false;
        _coveredUntil = null;
        Sprites.Sky(r, c, Faded(Colors.ToColor(over.Color), alpha));
        return true;
    }

    // The object's one image, when nothing on it changes how it is drawn (no press, entrance, animation, other widget).
    private static PImage? BareImage(SceneObject o)
    {
        PImage? image = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case PImage { Enabled: true } img when image is null: image = img; break;
                case Widget or Button or Entrance or Animator: return null;
            }
        }
        return image;
    }

    private static bool WholePixels(RectF r) => r.X == MathF.Floor(r.X) && r.Y == MathF.Floor(r.Y) && r.Width == MathF.Floor(r.Width) && r.Height == MathF.Floor(r.Height);

    // The entrance of a hidden object that is still leaving, if any.
    private static Entrance? Leaving(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Entrance { Enabled: true } e && e.LeaveAlpha > 0.004f) return e;
        return null;
    }

    private static Color Faded(Color c, float alpha) => alpha >= 1f ? c : new Color(c.R, c.G, c.B, (byte)(c.A * alpha));

    private void DrawRaw(RawImage raw, RectF r, float alpha)
    {
        var tint = Faded(Colors.ToColor(raw.Color), alpha);
        if (tint.A == 0) return;
        Text.FlushIfOverlaps(r);
        if (raw.Texture is null)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), tint);
            _stats.Calls++;
            return;
        }
        var tex = _textures.Get(raw.Texture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, tint);
        _stats.Calls++;
    }

    // The sparkle at the tip of the progress bar: the game places its effect in the world one unit in front of
    // the camera, at the bar's point. It is drawn with the bar it rides, right after it, where that point
    // falls on the screen, so panels above the bar also cover the sparkle.
    private void CollectGrowPoints()
    {
        _grow.Clear();
        var all = _world.AllOf<ParticleEffect>();
        PCamera? cam = null;
        for (int i = 0; i < all.Count; i++)
        {
            var fx = (ParticleEffect)all[i];
            if (fx.Effect != "grow" || !fx.IsActiveAndEnabled || !fx.IsPlaying) continue;
            cam ??= PCamera.Main(_world);
            if (cam is null) return;
            var screen = cam.WorldToScreen(fx.SceneObject.Position);
            if (screen.Z <= 0f || screen.Z > 3f) continue;
            _grow.Add((new Vector2(screen.X, screen.Y), Colors.ToColor(fx.StartColor)));
        }
    }

    private void DrawGrowOn(RectF bar)
    {
        for (int i = 0; i < _grow.Count; i++)
        {
            var (centre, colour) = _grow[i];
            float pad = bar.Height;
            if (centre.X < bar.X - pad || centre.X > bar.X + bar.Width + pad || centre.Y < bar.Y - pad || centre.Y > bar.Y + bar.Height + pad) continue;
            float t = (float)_world.Time.RealSeconds;
            Raylib.DrawCircleV(centre, bar.Height * 0.7f, Colors.WithAlpha(Color.White, 0.35f));
            Raylib.DrawCircleV(centre, bar.Height * 0.36f, Color.White);
            _stats.Calls += 2;
            for (int k = 0; k < 7; k++)
            {
                float phase = t * 1.8f + k / 7f;
                float f = phase - MathF.Floor(phase);
                float a = ParticleDrawer.Hash(7u, k, (int)MathF.Floor(phase)) * MathF.Tau;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (bar.Height * 0.4f + bar.Height * 1.5f * f);
                Raylib.DrawCircleV(p, bar.Height * 0.25f * (1f - f) + 1f, Colors.WithAlpha(Colors.Lerp(Color.White, colour, f), 1f - f));
                _stats.Calls++;
            }
        }
    }

    // The finish confetti, drawn where the interface puts a "confetti" image (over the level-complete card,
    // under anything drawn later): each piece where its world position falls on the screen, sized by its
    // distance, turning as it flies.
    private void DrawConfetti()
    {
        float viewHeight = _world.ScreenSize.Y;
        var all = _world.AllOf<ParticleEffect>();
        PCamera? cam = null;
        for (int i = 0; i < all.Count; i++)
        {
            var fx = (ParticleEffect)all[i];
            if (fx.Effect != "finish" || !fx.IsActiveAndEnabled || !fx.IsPlaying) continue;
            cam ??= PCamera.Main(_world);
            if (cam is null) return;
            float age = (float)(_world.Time.GameSeconds - fx.LastPlayTime);
            float u = Math.Clamp(age / MathF.Max(fx.Duration, 0.01f), 0f, 1f);
            uint seed = ParticleDrawer.ConfettiSeed(fx);
            var origin = fx.SceneObject.Position;
            float pixelsPerUnit = viewHeight / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
            // Seen from the camera the burst is small; spread on the screen it covers the card and flies past
            // its text instead of sitting on the level number.
            var from = cam.WorldToScreen(origin);
            var centre = new Vector2(from.X, from.Y);
            for (int k = 0; k < ParticleDrawer.ConfettiCount; k++)
            {
                ParticleDrawer.ConfettiPiece(origin, age, u, seed, k, out var p, out float size, out var c);
                var s = cam.WorldToScreen(p);
                if (s.Z <= cam.Near || c.A == 0) continue;
                var at = centre + (new Vector2(s.X, s.Y) - centre) * 2.4f;
                float px = 1.8f * size * pixelsPerUnit / s.Z;
                float spin = (ParticleDrawer.Hash(seed, k, 5) - 0.5f) * 1400f;
                // A flat piece seen edge-on now and then: its height swings with its turn.
                float flip = 0.35f + 0.65f * MathF.Abs(MathF.Cos(age * (4f + 6f * ParticleDrawer.Hash(seed, k, 6)) + k));
                Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, px, px * 0.6f * flip), new Vector2(px * 0.5f, px * 0.3f * flip), age * spin + k * 37f, c);
                _stats.Calls++;
            }
        }
    }

    public void Dispose() => _textures.Dispose();
}
