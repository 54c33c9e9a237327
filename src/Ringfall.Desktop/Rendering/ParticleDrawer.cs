using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Procedural particles for the game's <see cref="ParticleEffect"/>s, as soft round billboards. A one-shot
/// effect starts where its object was when it was played and runs for its duration; a looping one ("fire")
/// follows its object while the object is active. Every particle is a function of the effect's seed and its
/// age, so nothing is simulated or allocated per frame. "grow" rides the interface and is drawn there.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private const float Gravity = 22f;

    private static readonly Color[] s_confetti =
    {
        new(255, 214, 79, 255), new(255, 77, 109, 255), new(46, 194, 126, 255),
        new(77, 171, 247, 255), new(177, 102, 255, 255), new(255, 255, 255, 255),
    };

    private readonly DrawStats _stats;
    private readonly Dictionary<ParticleEffect, Latch> _latched = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ParticleEffect, uint> _seeds = new(ReferenceEqualityComparer.Instance);
    private uint _seedCount;
    private readonly List<ParticleEffect> _gone = new();
    private RlTexture _dot;
    private bool _loaded;
    private Vector3 _right, _up;
    private int _sweep;

    private struct Latch
    {
        public int PlayCount;
        public Vector3 Origin;
    }

    public ParticleDrawer(DrawStats stats) { _stats = stats; }

    public void Load()
    {
        var img = Raylib.GenImageGradientRadial(32, 32, 0.35f, Color.White, new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _loaded = true;
    }

    /// <summary>Draws the active effects the culling mask lets through; right and up are the camera's, in raylib space.</summary>
    public void Draw(World world, int cullingMask, Vector3 rlRight, Vector3 rlUp) => Visit(world, cullingMask, rlRight, rlUp, draw: true);

    /// <summary>
    /// What <see cref="Draw"/> notes of the effects, without drawing them (a frame whose scene is hidden): where a
    /// one-shot effect started and the order effects were first seen in, so their particles scatter as they would have.
    /// </summary>
    public void Observe(World world, int cullingMask) => Visit(world, cullingMask, Vector3.UnitX, Vector3.UnitY, draw: false);

    private void Visit(World world, int cullingMask, Vector3 rlRight, Vector3 rlUp, bool draw)
    {
        if (!_loaded) return;
        _right = rlRight;
        _up = rlUp;
        double now = world.Time.GameSeconds;
        var all = world.AllOf<ParticleEffect>();
        bool begun = false;
        for (int i = 0; i < all.Count; i++)
        {
            var fx = (ParticleEffect)all[i];
            if (!fx.IsActiveAndEnabled || fx.PlayCount == 0) continue;
            var o = fx.SceneObject;
            if ((cullingMask & (1 << (o.Layer & 31))) == 0) continue;
            // "grow" rides the interface; the finish confetti flies in front of the level-complete card. Both
            // are drawn with the interface.
            if (fx.Effect is "grow" or "finish") continue;
            if (fx.Loop)
            {
                if (!fx.IsPlaying) continue;
                if (fx.Effect != "fire") continue;
                uint fireSeed = Seed(fx);
                if (!draw) continue;
                End(ref begun);
                Rlgl.SetBlendMode(BlendMode.Additive);
                Begin(ref begun);
                Fire(fx, o.Position, (float)now, fireSeed);
                End(ref begun);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                continue;
            }
            if (!fx.IsPlaying) continue;
            if (!_latched.TryGetValue(fx, out var latch) || latch.PlayCount != fx.PlayCount)
            {
                latch = new Latch { PlayCount = fx.PlayCount, Origin = o.Position };
                _latched[fx] = latch;
            }
            float age = (float)(now - fx.LastPlayTime);
            float u = Math.Clamp(age / MathF.Max(fx.Duration, 0.01f), 0f, 1f);
            uint seed = Seed(fx) ^ (uint)fx.PlayCount * 2654435761u;
            if (!draw) continue;
            if (fx.Effect == "sparks")
            {
                End(ref begun);
                Rlgl.SetBlendMode(BlendMode.Additive);
                Begin(ref begun);
                Sparks(latch.Origin, age, u, seed);
                End(ref begun);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                continue;
            }
            Begin(ref begun);
            switch (fx.Effect)
            {
                case "burst": Burst(fx, latch.Origin, age, u, seed); break;
                case "shatter": Shatter(fx, latch.Origin, age, u, seed); break;
                default: Splash(fx, latch.Origin, age, u, seed); break;
            }
        }
        End(ref begun);
        if (++_sweep % 300 == 0) ForgetDestroyed();
    }

    private void Begin(ref bool begun)
    {
        if (begun) return;
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        begun = true;
    }

    private void End(ref bool begun)
    {
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _stats.Calls++;
        begun = false;
    }

    // Droplets thrown out and up from the landing point, falling back.
    private void Splash(ParticleEffect fx, Vector3 origin, float t, float u, uint seed)
    {
        var c = Colors.ToColor(fx.StartColor);
        for (int i = 0; i < 14; i++)
        {
            float a = Hash(seed, i, 0) * MathF.Tau;
            float hs = 2.5f + 3.5f * Hash(seed, i, 1);
            float vs = 3f + 5f * Hash(seed, i, 2);
            var p = origin + new Vector3(MathF.Cos(a) * hs * t, vs * t - 0.5f * Gravity * t * t, MathF.Sin(a) * hs * t);
            float size = (0.45f + 0.25f * Hash(seed, i, 3)) * (1f - u * 0.7f);
            Quad(p, size, Colors.WithAlpha(c, 1f - u));
        }
    }

    // A flat ring of fragments flying out from a broken layer.
    private void Burst(ParticleEffect fx, Vector3 origin, float t, float u, uint seed)
    {
        var c = Colors.ToColor(fx.StartColor);
        for (int i = 0; i < 22; i++)
        {
            float a = (i + Hash(seed, i, 0)) / 22f * MathF.Tau;
            float s = 7f + 7f * Hash(seed, i, 1);
            float vy = 1f + 3f * Hash(seed, i, 2);
            var p = origin + new Vector3(MathF.Cos(a) * s * t, vy * t - 0.5f * Gravity * 0.5f * t * t, MathF.Sin(a) * s * t);
            float size = (0.55f + 0.35f * Hash(seed, i, 3)) * (1f - u);
            Quad(p, size, Colors.WithAlpha(c, (1f - u) * 0.9f));
        }
    }

    // The ball bursting: a white flash where it was, a ring of light thrown out flat, and pieces of the ball's
    // colour (some lighter, some darker, like facets) flying out and up, tumbling and falling.
    private void Shatter(ParticleEffect fx, Vector3 origin, float t, float u, uint seed)
    {
        var c = Colors.ToColor(fx.StartColor);
        if (t < 0.14f)
        {
            float k = 1f - t / 0.14f;
            Quad(origin + new Vector3(0f, 0f, -1.2f), 3f + 5f * (1f - k), Colors.WithAlpha(Color.White, k));
        }
        float ring = MathF.Min(1f, t / 0.35f);
        if (ring < 1f)
        {
            float radius = 1f + 9f * (1f - (1f - ring) * (1f - ring));
            var rc = Colors.WithAlpha(Colors.Lerp(Color.White, c, ring), 1f - ring);
            for (int i = 0; i < 28; i++)
            {
                float a = i / 28f * MathF.Tau;
                Quad(origin + new Vector3(MathF.Cos(a) * radius, 0.1f, MathF.Sin(a) * radius), 0.9f - 0.4f * ring, rc);
            }
        }
        for (int i = 0; i < 30; i++)
        {
            float a = Hash(seed, i, 0) * MathF.Tau;
            float up = Hash(seed, i, 1);
            float speed = 13f + 14f * Hash(seed, i, 2);
            var dir = new Vector3(MathF.Cos(a) * (1f - up * 0.5f), 0.4f + up * 1.1f, MathF.Sin(a) * (1f - up * 0.5f));
            // Fast at first, then dragged back by the air, and falling.
            float flown = speed * (1f - MathF.Exp(-3f * t)) / 3f;
            var p = origin + dir * flown - new Vector3(0f, 0.9f * Gravity * t * t, 0f);
            float size = (0.8f + 0.7f * Hash(seed, i, 3)) * (1f - u * u);
            float facet = Hash(seed, i, 4);
            var pc = facet < 0.5f ? Colors.Lerp(new Color(20, 10, 20, 255), c, 0.55f + facet) : Colors.Lerp(c, Color.White, (facet - 0.5f) * 0.7f);
            Shard(p, size, a + t * (6f + 10f * Hash(seed, i, 5)), pc);
        }
    }

    // A solid, uneven triangle facing the camera, turned by the angle (radians).
    private void Shard(Vector3 worldCentre, float size, float angle, Color c)
    {
        if (c.A == 0 || size <= 0f) return;
        var p = Handedness.ToRaylib(worldCentre);
        float ca = MathF.Cos(angle) * size, sa = MathF.Sin(angle) * size;
        // The middle of the dot texture is solid white, so the shard takes the colour as it is.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        V(p + _right * (-0.6f * sa) + _up * (0.6f * ca));
        V(p + _right * (-0.5f * ca + 0.35f * sa) + _up * (-0.5f * sa - 0.35f * ca));
        V(p + _right * (0.45f * ca + 0.4f * sa) + _up * (0.45f * sa - 0.4f * ca));
        V(p + _right * (0.45f * ca + 0.4f * sa) + _up * (0.45f * sa - 0.4f * ca));
    }

    /// <summary>Pieces of the finish confetti.</summary>
    internal const int ConfettiCount = 64;

    /// <summary>
    /// Confetti shot up from the finish platform: piece i of a play with that seed, t seconds in (u of the way
    /// through the effect), in world space, with its size in world units and its colour.
    /// </summary>
    internal static void ConfettiPiece(Vector3 origin, float t, float u, uint seed, int i, out Vector3 p, out float size, out Color c)
    {
        float a = Hash(seed, i, 0) * MathF.Tau;
        float r = 3f + 6f * Hash(seed, i, 1);
        float vy = 9f + 10f * Hash(seed, i, 2);
        var start = origin + new Vector3(MathF.Cos(a) * 2f, 0f, MathF.Sin(a) * 2f);
        p = start + new Vector3(MathF.Cos(a) * r * t, vy * t - 0.5f * Gravity * t * t, MathF.Sin(a) * r * t);
        size = 0.35f + 0.3f * Hash(seed, i, 3);
        c = Colors.WithAlpha(s_confetti[(int)(Hash(seed, i, 4) * s_confetti.Length) % s_confetti.Length], u < 0.7f ? 1f : (1f - u) / 0.3f);
    }

    /// <summary>The seed of one play of the finish confetti (one such effect in the scene, so its play count is enough).</summary>
    internal static uint ConfettiSeed(ParticleEffect fx) => 0x2545F491u ^ (uint)fx.PlayCount * 2654435761u;

    // Flames streaming up from the ball while it is in fire power: a glow wrapped round the ball and tongues
    // that each loop over their own short life, rising and cooling from yellow to the effect's colour to red.
    private void Fire(ParticleEffect fx, Vector3 origin, float now, uint seed)
    {
        var hot = new Color(255, 240, 160, 255);
        var mid = Colors.ToColor(fx.StartColor);
        var cool = new Color(210, 40, 12, 255);
        // A halo just behind the ball (the world's +z is away from the camera) rims its outline; in front, an
        // orange glow and a white-hot core turn the ball itself into a burning one.
        float pulse = 0.85f + 0.15f * MathF.Sin(now * 23f);
        Quad(origin + new Vector3(0f, 0.2f, 1.2f), 4.4f * pulse, Colors.WithAlpha(mid, 0.65f));
        Quad(origin + new Vector3(0f, 0.1f, 1.1f), 3.0f, Colors.WithAlpha(hot, 0.5f));
        Quad(origin + new Vector3(0f, 0f, -1.1f), 2.3f, Colors.WithAlpha(mid, 0.55f));
        Quad(origin + new Vector3(0f, 0.05f, -1.15f), 1.5f * pulse, Colors.WithAlpha(hot, 0.6f));
        const int count = 48;
        for (int i = 0; i < count; i++)
        {
            float period = 0.28f + 0.2f * Hash(seed, i, 0);
            float f = now / period + Hash(seed, i, 1);
            f -= MathF.Floor(f);
            float a = Hash(seed, i, 2) * MathF.Tau;
            float spread = (0.45f + 0.6f * Hash(seed, i, 3)) * (1f - f * 0.6f);
            // Tongues rise well above the ball: on the way down they read as a trail of flame.
            var p = origin + new Vector3(MathF.Cos(a) * spread, 0.1f + f * f * 5.2f + f * 0.9f, MathF.Sin(a) * spread + 0.3f);
            float size = 2.5f * (1f - f) + 0.5f;
            var c = f < 0.3f ? Colors.Lerp(hot, mid, f / 0.3f) : Colors.Lerp(mid, cool, (f - 0.3f) / 0.7f);
            Quad(p, size, Colors.WithAlpha(c, (1f - f) * 0.85f));
        }
    }

    // Sparks thrown out flat from a layer the burning ball goes through: white-hot, cooling to orange as they
    // fly and fall, each drawn as a short streak of three dots along its path.
    private void Sparks(Vector3 origin, float t, float u, uint seed)
    {
        var hot = new Color(255, 246, 200, 255);
        var cool = new Color(255, 110, 20, 255);
        for (int i = 0; i < 28; i++)
        {
            float a = (i + Hash(seed, i, 0)) / 28f * MathF.Tau;
            float speed = 9f + 9f * Hash(seed, i, 1);
            float vy = 2f + 5f * Hash(seed, i, 2);
            var c = Colors.WithAlpha(Colors.Lerp(hot, cool, u), (1f - u) * 0.95f);
            for (int k = 0; k < 3; k++)
            {
                float tk = MathF.Max(0f, t - k * 0.018f);
                var p = origin + new Vector3(MathF.Cos(a) * speed * tk, vy * tk - 0.5f * Gravity * tk * tk, MathF.Sin(a) * speed * tk);
                Quad(p, (0.62f - k * 0.14f) * (1f - u * 0.5f), c);
            }
        }
    }

    private void Quad(Vector3 worldCentre, float size, Color c)
    {
        if (c.A == 0 || size <= 0f) return;
        var p = Handedness.ToRaylib(worldCentre);
        var r = _right * (size * 0.5f);
        var u = _up * (size * 0.5f);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f); V(p - r + u);
        Rlgl.TexCoord2f(0f, 1f); V(p - r - u);
        Rlgl.TexCoord2f(1f, 1f); V(p + r - u);
        Rlgl.TexCoord2f(1f, 0f); V(p + r + u);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    // Numbered in the order the effects are first drawn, so the same run scatters the same particles whatever
    // else the process allocated (an object's identity hash changes with that).
    private uint Seed(ParticleEffect fx)
    {
        if (_seeds.TryGetValue(fx, out uint s)) return s;
        s = ++_seedCount * 2654435761u ^ 0x9E3779B9u;
        _seeds[fx] = s;
        return s;
    }

    /// <summary>A well-mixed number in [0, 1) for particle i and channel k of a seed.</summary>
    internal static float Hash(uint seed, int i, int k)
    {
        uint h = seed ^ ((uint)i * 0x9E3779B9u) ^ ((uint)k * 0x85EBCA6Bu);
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    private void ForgetDestroyed()
    {
        foreach (var fx in _seeds.Keys)
            if (fx.IsDestroyed) _gone.Add(fx);
        for (int i = 0; i < _gone.Count; i++)
        {
            _latched.Remove(_gone[i]);
            _seeds.Remove(_gone[i]);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.UnloadTexture(_dot);
        _loaded = false;
    }
}
