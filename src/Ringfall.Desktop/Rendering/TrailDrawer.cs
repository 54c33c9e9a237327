using System.Numerics;
using Raylib_cs;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// The fading ribbons of <see cref="TrailRenderer"/>s: the host keeps each trail's recent world positions
/// (the game only says how long a point lives and how wide the ribbon starts) and draws a camera-facing strip
/// that narrows and fades with age, in the trail material's colour.
/// </summary>
internal sealed class TrailDrawer
{
    private const int Capacity = 96;

    // A jump longer than this in one frame is a teleport (a restart, a revive), not movement.
    private const float TeleportDistance = 8f;

    private readonly DrawStats _stats;
    private readonly Dictionary<TrailRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<TrailRenderer> _gone = new();
    private int _sweep;

    private sealed class Track
    {
        public readonly Vector3[] Points = new Vector3[Capacity];
        public readonly double[] Times = new double[Capacity];
        public int Start;
        public int Count;

        public ref Vector3 At(int i) => ref Points[(Start + i) % Capacity];

        public double TimeAt(int i) => Times[(Start + i) % Capacity];

        public void Add(Vector3 p, double t)
        {
            // A frame of no game time (the paused window's) adds nothing: repeated, its points would push the
            // trail's older ones out and shrink it while the game stands still.
            if (Count > 0 && TimeAt(Count - 1) == t)
            {
                At(Count - 1) = p;
                return;
            }
            if (Count == Capacity) { Start = (Start + 1) % Capacity; Count--; }
            int at = (Start + Count) % Capacity;
            Points[at] = p;
            Times[at] = t;
            Count++;
        }

        public void DropOlderThan(double t)
        {
            while (Count > 0 && Times[Start] < t) { Start = (Start + 1) % Capacity; Count--; }
        }
    }

    public TrailDrawer(DrawStats stats) { _stats = stats; }

    /// <summary>Once a frame, before drawing: adds each active trail's current position.</summary>
    public void Record(World world)
    {
        double now = world.Time.GameSeconds;
        var all = world.AllOf<TrailRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var trail = (TrailRenderer)all[i];
            if (!_tracks.TryGetValue(trail, out var track))
            {
                track = new Track();
                _tracks[trail] = track;
            }
            if (!trail.IsActiveAndEnabled) { track.Count = 0; continue; }
            var p = trail.SceneObject.Position;
            if (track.Count > 0 && Vector3.DistanceSquared(track.At(track.Count - 1), p) > TeleportDistance * TeleportDistance) track.Count = 0;
            track.Add(p, now);
            track.DropOlderThan(now - MathF.Max(trail.Lifetime, 0.01f));
        }
        if (++_sweep % 300 == 0) ForgetDestroyed();
    }

    public void Draw(World world, int cullingMask, Vector3 rlEye)
    {
        double now = world.Time.GameSeconds;
        foreach (var (trail, track) in _tracks)
        {
            if (track.Count < 2 || trail.Material is null || !trail.IsActiveAndEnabled) continue;
            if ((cullingMask & (1 << (trail.SceneObject.Layer & 31))) == 0) continue;
            float life = MathF.Max(trail.Lifetime, 0.01f);
            var colour = trail.Material.Color;
            // A burning ball leaves a wider trail of flame: white-hot at the ball, orange, then red.
            bool burning = Burning(trail.SceneObject);
            float width = burning ? trail.StartWidth * 2.2f : trail.StartWidth;
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i + 1 < track.Count; i++)
            {
                var a = Handedness.ToRaylib(track.At(i));
                var b = Handedness.ToRaylib(track.At(i + 1));
                var dir = b - a;
                if (dir.LengthSquared() < 1e-8f) continue;
                float fa = 1f - (float)((now - track.TimeAt(i)) / life);
                float fb = 1f - (float)((now - track.TimeAt(i + 1)) / life);
                fa = Math.Clamp(fa, 0f, 1f);
                fb = Math.Clamp(fb, 0f, 1f);
                var toEye = rlEye - (a + b) * 0.5f;
                var side = Vector3.Cross(dir, toEye);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * (width * 0.5f);
                var ca = burning ? Flame(fa) : Colors.ToColor(colour, fa * fa);
                var cb = burning ? Flame(fb) : Colors.ToColor(colour, fb * fb);
                Vertex(a - side * fa, ca); Vertex(a + side * fa, ca); Vertex(b + side * fb, cb);
                Vertex(a - side * fa, ca); Vertex(b + side * fb, cb); Vertex(b - side * fb, cb);
            }
            Rlgl.End();
            _stats.Calls++;
        }
    }

    // The game shows fire power with a looping "fire" effect on the ball; the trail follows it.
    private static bool Burning(SceneObject o)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.ActiveInHierarchy) continue;
            var fx = child.GetComponent<ParticleEffect>();
            if (fx is { Effect: "fire", IsPlaying: true }) return true;
        }
        return false;
    }

    private static Color Flame(float f)
    {
        var c = f > 0.6f ? Colors.Lerp(new Color(255, 150, 40, 255), new Color(255, 244, 200, 255), (f - 0.6f) / 0.4f)
            : Colors.Lerp(new Color(200, 30, 10, 255), new Color(255, 150, 40, 255), f / 0.6f);
        return Colors.WithAlpha(c, f * 0.9f);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void ForgetDestroyed()
    {
        foreach (var t in _tracks.Keys)
            if (t.IsDestroyed) _gone.Add(t);
        for (int i = 0; i < _gone.Count; i++) _tracks.Remove(_gone[i]);
        _gone.Clear();
    }
}
