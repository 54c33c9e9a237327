using System.Numerics;
using System.Runtime.CompilerServices;
using PMesh = Ringfall.Platform.Rendering.Mesh;

namespace Ringfall.Host.Rendering;

/// <summary>
/// Finds the pieces of a ring tower that no pixel of can show from one camera, so they need not be sent: on a
/// software rasteriser a hidden face still costs every pixel it covers, rasterised and depth-tested, and a close
/// camera over a tall tower sees mostly the tops of lower layers hidden under the layers above them.
/// <para>
/// Two shapes are known from their meshes. A ring piece: an annular sector slab (every corner on its inner or
/// outer rim, about its own y axis, a sector of less than half a turn). A column: a closed upright prism (corners
/// on one rim and the two cap centres), the pole. A resting ring piece (one on a parent: pieces thrown off move
/// on their own and are always drawn) is hidden when each slice of it, with every ray within
/// <see cref="MarginPixels"/> of it, is behind a single opaque part drawn nearer the eye: a column, or the full
/// thickness of a ring layer between it and the eye (the ray crosses the layer's plane where the layer's resting
/// pieces are solid). Both parts are convex where they are used, so a slice whose corners are all hidden by one is
/// hidden whole. Every test errs towards drawing: a piece that might show by a pixel is drawn.
/// </para>
/// Layers are decided nearest the eye first, each against the layers between it and the eye.
/// </summary>
internal sealed class HiddenRingPieces
{
    /// <summary>
    /// How far past a piece's outline, in pixels, the part hiding it must reach: half a pixel of rasterising, the
    /// edge strips' pixel beyond an outline, and room for rounding.
    /// </summary>
    public const float MarginPixels = 2.5f;

    /// <summary>
    /// How much nearer, in the depth buffer's range (-1 to 1), the hiding part must lie: the edge strips are drawn
    /// up to 0.0004 nearer than the faces they lie on, and a strip of a hidden piece must still lose.
    /// </summary>
    public const float DepthMargin = 0.0005f;

    // A slice of a piece that is tested as one convex body: about the width of a facet of the slab.
    private const float SliceDegrees = 6f;

    // And cut across into this many parts from the inner rim to the outer.
    private const int RadialParts = 6;

    // How many bands between a slice and the eye are tried, nearest the slice first.
    private const int BandsTried = 4;

    private const float Deg2Rad = MathF.PI / 180f;

    // Sized for the tallest towers up front, so frames do not grow them.
    private readonly ConditionalWeakTable<PMesh, Shape> _shapes = new();
    private readonly List<Piece> _pieces = new(512);
    private readonly List<Band> _bands = new(64);
    private readonly List<Column> _columns = new(4);
    private readonly List<Interval> _intervals = new(512);
    private readonly List<int> _order = new(64);
    private bool[] _hidden = new bool[1024];

    private Vector3 _eye, _forward;
    private float _focalPixels, _near, _depthScale;

    private enum Kind { None, Ring, Column }

    /// <summary>What a mesh is, in its own space.</summary>
    private sealed class Shape
    {
        public int Version = int.MinValue;
        public Kind Kind;
        // Ring: corners' radii, the radius no face comes inside of, the radius the slab is solid to, the sector
        // (degrees, about the mesh's y axis, A0 < A1), the heights, and the height up to which it is solid over its whole sector.
        // Column: R0 its inscribed radius, Y0 and Y1 its caps.
        public float Ri, Ro, RiBound, RoSolid, A0, A1, Y0, Y1, YSolid, R0;
    }

    private struct Piece
    {
        public int Index;
        public Shape Shape;
        public Matrix4x4 World;
        public int Band;          // -1: not upright in the world, so it hides nothing
        public float WorldA0;     // the sector in world degrees about the band's axis
    }

    private struct Band
    {
        public Vector2 Axis;
        public float Ri, RoSolid, YBot, YSolid, YTop;
        public float EyeGap;      // how far the band lies from the eye's height
        public int FirstInterval, IntervalCount;  // where its resting pieces are solid
    }

    private struct Column
    {
        public Matrix4x4 ToLocal;
        public Vector3 Eye;       // the eye in the column's own space
        public float R, Y0, Y1, ScaleXZ, ScaleY;
    }

    private struct Interval
    {
        public float From, To;
    }

    // Bands in the order they are decided: nearest the eye's height first.
    private readonly Comparison<int> _byEyeGap;

    public HiddenRingPieces() => _byEyeGap = (a, b) => _bands[a].EyeGap.CompareTo(_bands[b].EyeGap);

    /// <summary>
    /// Starts a camera's decision: its eye and forward direction (world space), its focal length in pixels (half
    /// the view's height over the tangent of half the vertical field of view) and its clip distances.
    /// </summary>
    public void Begin(Vector3 eye, Vector3 forward, float focalPixels, float near, float far)
    {
        _eye = eye;
        _forward = forward;
        _focalPixels = focalPixels;
        _near = near;
        // Depth-buffer units per unit of 1/distance: d(ndc) = 2 f n / (f - n) * d(1 / z).
        _depthScale = 2f * far * near / (far - near);
        Clear();
        _bands.Clear();
        _columns.Clear();
        _intervals.Clear();
        _order.Clear();
    }

    /// <summary>
    /// An opaque mesh drawn with its back faces culled, at that place in the world; <paramref name="index"/> names
    /// it in <see cref="IsHidden"/>. <paramref name="resting"/>: whether it sits on a parent (may be hidden).
    /// </summary>
    public void Add(int index, PMesh mesh, in Matrix4x4 world, bool resting)
    {
        var shape = ShapeOf(mesh);
        if (shape.Kind == Kind.Column)
        {
            AddColumn(shape, world);
            return;
        }
        if (shape.Kind != Kind.Ring) return;
        if (index >= _hidden.Length) Array.Resize(ref _hidden, Math.Max(index + 1, _hidden.Length * 2));
        _hidden[index] = false;
        var p = new Piece { Index = index, Shape = shape, World = world, Band = -1 };
        if (resting && Upright(world, out float turn, out float scale))
        {
            p.WorldA0 = shape.A0 + turn;
            p.Band = BandOf(new Vector2(world.M41, world.M43), shape.Ri * scale, shape.RoSolid * scale,
                shape.Y0 * scale + world.M42, shape.YSolid * scale + world.M42, shape.Y1 * scale + world.M42);
        }
        _pieces.Add(p);
    }

    /// <summary>Decides every ring piece added since <see cref="Begin"/>.</summary>
    public void Decide()
    {
        for (int b = 0; b < _bands.Count; b++) _order.Add(b);
        if (_order.Count > 1) _order.Sort(_byEyeGap);
        for (int o = 0; o < _order.Count; o++)
        {
            int b = _order[o];
            for (int i = 0; i < _pieces.Count; i++)
                if (_pieces[i].Band == b) _hidden[_pieces[i].Index] = Hidden(_pieces[i], o);
            // A hidden piece hides what lies beyond it as well as a drawn one: every ray that reaches into it has
            // met a drawn face first, nearer by the margins.
            var band = _bands[b];
            band.FirstInterval = _intervals.Count;
            for (int i = 0; i < _pieces.Count; i++)
            {
                var p = _pieces[i];
                if (p.Band == b)
                    _intervals.Add(new Interval { From = Wrap360(p.WorldA0), To = Wrap360(p.WorldA0) + (p.Shape.A1 - p.Shape.A0) });
            }
            band.IntervalCount = Merge(band.FirstInterval);
            _bands[b] = band;
        }
        // Pieces in no band (thrown off, or turned off the upright) are drawn.
    }

    /// <summary>Whether the mesh added under that index cannot show (false for anything not decided).</summary>
    public bool IsHidden(int index) => (uint)index < (uint)_hidden.Length && _hidden[index];

    /// <summary>Forgets the last decision, so nothing reads as hidden (a camera that is not decided).</summary>
    public void Clear()
    {
        for (int i = 0; i < _pieces.Count; i++) _hidden[_pieces[i].Index] = false;
        _pieces.Clear();
    }

    /// <summary>Whether every part of the piece is hidden by the pole or by a band decided before the one at <paramref name="decided"/> in the order.</summary>
    private bool Hidden(in Piece p, int decided)
    {
        var s = p.Shape;
        int slices = Math.Max(1, (int)MathF.Ceiling((s.A1 - s.A0) / SliceDegrees));
        for (int j = 0; j < slices; j++)
        {
            float b0 = s.A0 + (s.A1 - s.A0) * j / slices, b1 = s.A0 + (s.A1 - s.A0) * (j + 1) / slices;
            // The whole slice first; only if it is not hidden whole, its parts from the inner rim out: the part
            // near the axis is often behind the pole while the rest is under the layer above, and each part must
            // be behind one of them whole. Outer parts first: a piece that shows mostly shows its rim, and one
            // part seen ends the search.
            if (PartHidden(p, b0, b1, s.RiBound, s.Ro, decided)) continue;
            for (int k = RadialParts - 1; k >= 0; k--)
            {
                float r0 = s.RiBound + (s.Ro - s.RiBound) * k / RadialParts, r1 = s.RiBound + (s.Ro - s.RiBound) * (k + 1) / RadialParts;
                if (!PartHidden(p, b0, b1, r0, r1, decided)) return false;
            }
        }
        return true;
    }

    /// <summary>Whether the part of the piece between those angles and radii (its own space) is hidden.</summary>
    private bool PartHidden(in Piece p, float b0, float b1, float r0, float r1, int decided)
    {
        var s = p.Shape;
        // A convex prism holding the part: its inner edge a chord inside its inner radius, its outer corners on
        // a tangent outside its outer radius.
        float outer = r1 / MathF.Cos((b1 - b0) * 0.5f * Deg2Rad) * 1.0001f;
        Span<Vector3> corners = stackalloc Vector3[8];
        corners[0] = Polar(r0, b0, s.Y0);
        corners[1] = Polar(r0, b1, s.Y0);
        corners[2] = Polar(outer, b1, s.Y0);
        corners[3] = Polar(outer, b0, s.Y0);
        for (int c = 0; c < 4; c++) corners[c + 4] = corners[c] with { Y = s.Y1 };
        for (int c = 0; c < 8; c++) corners[c] = Vector3.Transform(corners[c], p.World);
        return SliceHidden(corners, decided);
    }

    private bool SliceHidden(ReadOnlySpan<Vector3> corners, int decided)
    {
        float farthest = 0f, yMin = float.MaxValue, yMax = float.MinValue;
        for (int k = 0; k < corners.Length; k++)
        {
            float z = Vector3.Dot(corners[k] - _eye, _forward);
            // Near the near plane the rasteriser clips, and the sums below lose their footing.
            if (z < _near * 2f) return false;
            farthest = MathF.Max(farthest, z);
            yMin = MathF.Min(yMin, corners[k].Y);
            yMax = MathF.Max(yMax, corners[k].Y);
        }
        for (int c = 0; c < _columns.Count; c++)
            if (ColumnHides(_columns[c], corners, farthest)) return true;
        // The bands nearest the slice first: the layer just above hides most, and one far up seldom hides
        // what the few below it leave open, so the search stops there (a slice not found hidden is drawn).
        for (int o = decided - 1, tried = 0; o >= 0 && tried < BandsTried; o--)
        {
            var band = _bands[_order[o]];
            bool between = (_eye.Y > band.YTop && yMax < band.YBot) || (_eye.Y < band.YBot && yMin > band.YTop);
            if (!between || band.IntervalCount == 0) continue;
            tried++;
            if (BandHides(band, band.YSolid, corners, farthest) || BandHides(band, band.YBot, corners, farthest)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether every ray from the eye to the slice crosses the band's plane at height <paramref name="y"/> where
    /// the band is solid, with the margins: its points there lie inside the outer rim, outside the inner rim (the
    /// whole of their hull, which passes nearest the axis along an edge) and within one solid stretch of the ring.
    /// </summary>
    private bool BandHides(in Band band, float y, ReadOnlySpan<Vector3> corners, float farthest)
    {
        Span<Vector2> q = stackalloc Vector2[8];
        float margin = 0f, nearestRatio = float.MaxValue;
        for (int k = 0; k < corners.Length; k++)
        {
            var d = corners[k] - _eye;
            float drop = _eye.Y - corners[k].Y;
            float along = (_eye.Y - y) / drop;
            if (along <= 0f || along >= 1f) return false;
            var hit = _eye + d * along;
            q[k] = new Vector2(hit.X, hit.Z) - band.Axis;
            // Most bands miss at the first corner: off the ring or in its hole, before any margin.
            float r2 = q[k].LengthSquared();
            if (r2 > band.RoSolid * band.RoSolid || r2 < band.Ri * band.Ri) return false;
            // A pixel's turn of the ray moves its crossing by up to (distance to the crossing) / (focal length x
            // the sine of the ray's slope to the plane).
            float length = d.Length();
            margin = MathF.Max(margin, MarginPixels * 1.1f * length * along * length / (_focalPixels * MathF.Abs(drop)));
            nearestRatio = MathF.Min(nearestRatio, 1f / along);
        }
        // The band's surface is nearer than the crossing; the slice is at its farthest point at most.
        if (_depthScale * (nearestRatio - 1f) / farthest < DepthMargin) return false;
        float outer = band.RoSolid - margin, inner = band.Ri + margin;
        if (outer <= inner) return false;
        for (int k = 0; k < 8; k++)
            if (q[k].LengthSquared() > outer * outer) return false;
        if (!HullClearOf(q, inner)) return false;
        return WithinStretch(band, q, margin / inner / Deg2Rad);
    }

    /// <summary>Whether the convex hull of the points keeps at least <paramref name="radius"/> from the origin.</summary>
    private static bool HullClearOf(Span<Vector2> points, float radius)
    {
        // Sort by x then y (eight points: insertion), then the lower and upper chains.
        for (int i = 1; i < points.Length; i++)
        {
            var v = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > v.X || (points[j].X == v.X && points[j].Y > v.Y))) { points[j + 1] = points[j]; j--; }
            points[j + 1] = v;
        }
        Span<Vector2> hull = stackalloc Vector2[2 * 8];
        int n = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (n >= 2 && Cross(hull[n - 1] - hull[n - 2], points[i] - hull[n - 2]) <= 0f) n--;
            hull[n++] = points[i];
        }
        for (int i = points.Length - 2, lower = n + 1; i >= 0; i--)
        {
            while (n >= lower && Cross(hull[n - 1] - hull[n - 2], points[i] - hull[n - 2]) <= 0f) n--;
            hull[n++] = points[i];
        }
        n--; // the first point closes the loop
        if (n < 3) return false;
        // Counter-clockwise: the origin is inside when it is left of every edge.
        bool inside = true;
        for (int i = 0; i < n; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % n];
            if (Cross(b - a, -a) < 0f) inside = false;
            if (DistanceToSegment(a, b) < radius) return false;
        }
        return !inside;
    }

    /// <summary>Whether the points' directions from the axis lie within one solid stretch of the band, <paramref name="marginDegrees"/> inside its ends.</summary>
    private bool WithinStretch(in Band band, ReadOnlySpan<Vector2> q, float marginDegrees)
    {
        // The hull keeps clear of the axis, so its directions span less than half a turn from any one of them.
        float first = AngleOf(q[0]), lo = 0f, hi = 0f;
        for (int k = 1; k < q.Length; k++)
        {
            float a = WrapHalf(AngleOf(q[k]) - first);
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, a);
        }
        float from = Wrap360(first + lo) - marginDegrees, span = hi - lo + 2f * marginDegrees;
        for (int i = 0; i < band.IntervalCount; i++)
        {
            var iv = _intervals[band.FirstInterval + i];
            if (iv.To - iv.From >= 360f) return true;
            for (float turn = -360f; turn <= 360f; turn += 360f)
                if (from + turn >= iv.From && from + turn + span <= iv.To) return true;
        }
        return false;
    }

    /// <summary>Whether every ray from the eye to the corners passes through the column, with the margins.</summary>
    private bool ColumnHides(in Column c, ReadOnlySpan<Vector3> corners, float farthest)
    {
        float margin = MarginPixels * 1.1f * farthest / _focalPixels;
        float r = c.R - margin / c.ScaleXZ, y0 = c.Y0 + margin / c.ScaleY, y1 = c.Y1 - margin / c.ScaleY;
        if (r <= 0f || y1 <= y0) return false;
        var e = c.Eye;
        // From inside its own volume the column is not seen at all (its faces turn away).
        if (e.X * e.X + e.Z * e.Z <= c.R * c.R && e.Y >= c.Y0 && e.Y <= c.Y1) return false;
        for (int k = 0; k < corners.Length; k++)
        {
            var d = Vector3.Transform(corners[k], c.ToLocal) - e;
            // Where the segment from the eye is within the radius: a (s) ^ 2 + b s + c0 <= 0 for s in [0, 1].
            float a = d.X * d.X + d.Z * d.Z, b = 2f * (e.X * d.X + e.Z * d.Z), c0 = e.X * e.X + e.Z * e.Z - r * r;
            float disc = b * b - 4f * a * c0;
            if (a <= 0f || disc <= 0f) return false;
            float root = MathF.Sqrt(disc);
            float s0 = (-b - root) / (2f * a), s1 = (-b + root) / (2f * a);
            // And within its height.
            if (MathF.Abs(d.Y) > 1e-6f)
            {
                float h0 = (y0 - e.Y) / d.Y, h1 = (y1 - e.Y) / d.Y;
                if (h0 > h1) (h0, h1) = (h1, h0);
                s0 = MathF.Max(s0, h0);
                s1 = MathF.Min(s1, h1);
            }
            else if (e.Y < y0 || e.Y > y1) return false;
            s0 = MathF.Max(s0, 0f);
            s1 = MathF.Min(s1, 1f);
            if (s0 >= s1 || s0 <= 0f) return false;
            // The column's surface is at s0 of the way to the corner or nearer; the corner's depth is at most the farthest.
            if (_depthScale * (1f / s0 - 1f) / farthest < DepthMargin) return false;
        }
        return true;
    }

    private void AddColumn(Shape s, in Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var toLocal)) return;
        float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        // Only a column that stays round and upright: a margin in world units then maps to one in its own.
        if (MathF.Abs(sx - sz) > 1e-4f * sx || MathF.Abs(Vector3.Dot(new Vector3(world.M11, world.M12, world.M13), new Vector3(world.M31, world.M32, world.M33))) > 1e-4f * sx * sz) return;
        _columns.Add(new Column { ToLocal = toLocal, Eye = Vector3.Transform(_eye, toLocal), R = s.R0, Y0 = s.Y0, Y1 = s.Y1, ScaleXZ = MathF.Min(sx, sz), ScaleY = sy });
    }

    private int BandOf(Vector2 axis, float ri, float roSolid, float yBot, float ySolid, float yTop)
    {
        const float Eps = 1e-3f;
        for (int b = 0; b < _bands.Count; b++)
        {
            var band = _bands[b];
            if (Vector2.DistanceSquared(band.Axis, axis) < Eps * Eps && MathF.Abs(band.Ri - ri) < Eps && MathF.Abs(band.RoSolid - roSolid) < Eps
                && MathF.Abs(band.YBot - yBot) < Eps && MathF.Abs(band.YSolid - ySolid) < Eps && MathF.Abs(band.YTop - yTop) < Eps)
                return b;
        }
        float gap = _eye.Y > yTop ? _eye.Y - yTop : _eye.Y < yBot ? yBot - _eye.Y : 0f;
        _bands.Add(new Band { Axis = axis, Ri = ri, RoSolid = roSolid, YBot = yBot, YSolid = ySolid, YTop = yTop, EyeGap = gap });
        return _bands.Count - 1;
    }

    /// <summary>Sorts and joins the intervals from <paramref name="first"/> on; returns how many are left.</summary>
    private int Merge(int first)
    {
        int count = _intervals.Count - first;
        if (count == 0) return 0;
        // A handful a band: insertion sort by start.
        for (int i = first + 1; i < _intervals.Count; i++)
        {
            var v = _intervals[i];
            int j = i - 1;
            while (j >= first && _intervals[j].From > v.From) { _intervals[j + 1] = _intervals[j]; j--; }
            _intervals[j + 1] = v;
        }
        const float Touch = 1e-3f;
        int n = first;
        for (int i = first + 1; i < _intervals.Count; i++)
        {
            var cur = _intervals[n];
            var next = _intervals[i];
            if (next.From <= cur.To + Touch) _intervals[n] = cur with { To = MathF.Max(cur.To, next.To) };
            else _intervals[++n] = next;
        }
        // The last stretch may run on past a full turn into the first.
        if (n > first && _intervals[n].To - 360f >= _intervals[first].From - Touch)
        {
            var last = _intervals[n];
            _intervals[first] = new Interval { From = last.From - 360f, To = MathF.Max(_intervals[first].To, last.To - 360f) };
            n--;
        }
        int kept = n - first + 1;
        _intervals.RemoveRange(first + kept, _intervals.Count - first - kept);
        return kept;
    }

    /// <summary>
    /// Whether the world matrix turns the mesh about an upright axis with one scale and no mirror, and if so by
    /// how many degrees (in the meshes' own angle: a point at angle a goes to a + turn).
    /// </summary>
    private static bool Upright(in Matrix4x4 m, out float turn, out float scale)
    {
        scale = MathF.Sqrt(m.M11 * m.M11 + m.M13 * m.M13);
        turn = 0f;
        float eps = 1e-4f * scale;
        if (scale <= 0f || MathF.Abs(m.M12) > eps || MathF.Abs(m.M32) > eps || MathF.Abs(m.M21) > eps || MathF.Abs(m.M23) > eps) return false;
        if (MathF.Abs(m.M22 - scale) > eps || MathF.Abs(MathF.Sqrt(m.M31 * m.M31 + m.M33 * m.M33) - scale) > eps) return false;
        // The angle of the mesh's own angle 0 (its x axis) and of its angle 90 (its -z axis) in the world.
        turn = MathF.Atan2(-m.M13, m.M11) / Deg2Rad;
        float quarter = MathF.Atan2(m.M33, -m.M31) / Deg2Rad;
        return MathF.Abs(WrapHalf(quarter - turn - 90f)) < 0.01f;
    }

    private Shape ShapeOf(PMesh mesh)
    {
        var s = _shapes.GetValue(mesh, static _ => new Shape());
        if (s.Version == mesh.Version) return s;
        s.Version = mesh.Version;
        s.Kind = Kind.None;
        Classify(mesh, s);
        return s;
    }

    /// <summary>Reads a mesh as a ring piece or a column, or neither.</summary>
    private static void Classify(PMesh mesh, Shape s)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (v.Length < 4 || t.Length < 12) return;
        float rMin = float.MaxValue, rMax = 0f, yMin = float.MaxValue, yMax = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            float r = MathF.Sqrt(v[i].X * v[i].X + v[i].Z * v[i].Z);
            rMin = MathF.Min(rMin, r);
            rMax = MathF.Max(rMax, r);
            yMin = MathF.Min(yMin, v[i].Y);
            yMax = MathF.Max(yMax, v[i].Y);
        }
        if (rMax <= 0f || yMax <= yMin) return;
        float eps = 1e-3f * rMax;
        // The heights the corners sit at: two, or three with a chamfer's foot between.
        float mid = float.NaN;
        for (int i = 0; i < v.Length; i++)
        {
            float y = v[i].Y;
            if (MathF.Abs(y - yMin) < 1e-4f || MathF.Abs(y - yMax) < 1e-4f) continue;
            if (float.IsNaN(mid)) mid = y;
            else if (MathF.Abs(y - mid) >= 1e-4f) return;
        }
        if (rMin < eps)
        {
            if (!float.IsNaN(mid)) return;
            ClassifyColumn(v, t, rMax, eps, yMin, yMax, s);
            return;
        }
        float first = AngleOf(new Vector2(v[0].X, v[0].Z)), lo = 0f, hi = 0f;
        for (int i = 0; i < v.Length; i++)
        {
            float r = MathF.Sqrt(v[i].X * v[i].X + v[i].Z * v[i].Z);
            if (MathF.Abs(r - rMin) > eps && MathF.Abs(r - rMax) > eps) return;
            float a = WrapHalf(AngleOf(new Vector2(v[i].X, v[i].Z)) - first);
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, a);
        }
        // A sector of less than half a turn, made of facets narrow enough that their chords stay near the rims.
        if (hi - lo >= 170f) return;
        float widest = 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) return;
            float a0 = AngleOf(new Vector2(v[t[i]].X, v[t[i]].Z));
            float a1 = WrapHalf(AngleOf(new Vector2(v[t[i + 1]].X, v[t[i + 1]].Z)) - a0);
            float a2 = WrapHalf(AngleOf(new Vector2(v[t[i + 2]].X, v[t[i + 2]].Z)) - a0);
            widest = MathF.Max(widest, MathF.Max(MathF.Max(MathF.Abs(a1), MathF.Abs(a2)), MathF.Abs(a1 - a2)));
        }
        if (widest > 16f) return;
        float chord = MathF.Cos(widest * 0.5f * Deg2Rad);
        s.Kind = Kind.Ring;
        s.Ri = rMin;
        s.Ro = rMax;
        s.RiBound = rMin * chord * 0.9999f;
        s.RoSolid = rMax * chord * 0.9999f;
        s.A0 = first + lo;
        s.A1 = first + hi;
        s.Y0 = yMin;
        s.Y1 = yMax;
        // Below a chamfer's foot the slab fills its whole sector; without one, up to its top.
        s.YSolid = float.IsNaN(mid) ? yMax : mid;
    }

    private static void ClassifyColumn(Vector3[] v, int[] t, float radius, float eps, float yMin, float yMax, Shape s)
    {
        float inscribed = float.MaxValue;
        for (int i = 0; i < v.Length; i++)
        {
            float r = MathF.Sqrt(v[i].X * v[i].X + v[i].Z * v[i].Z);
            if (r > eps && MathF.Abs(r - radius) > eps) return;
        }
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) return;
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The side faces: all three corners on the rim, not all at one height.
            if (a.X * a.X + a.Z * a.Z < eps || b.X * b.X + b.Z * b.Z < eps || c.X * c.X + c.Z * c.Z < eps) continue;
            if (a.Y == b.Y && b.Y == c.Y) continue;
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() <= 0f) continue;
            n = Vector3.Normalize(n);
            inscribed = MathF.Min(inscribed, MathF.Abs(Vector3.Dot(n, a)));
        }
        // A side face that cuts far inside the rim would make a column that is not round enough to trust.
        if (inscribed == float.MaxValue || inscribed < 0.9f * radius) return;
        s.Kind = Kind.Column;
        s.R0 = inscribed * 0.9999f;
        s.Y0 = yMin;
        s.Y1 = yMax;
    }

    private static Vector3 Polar(float r, float deg, float y) => new(r * MathF.Cos(deg * Deg2Rad), y, -r * MathF.Sin(deg * Deg2Rad));

    /// <summary>The angle of a point in the xz plane (as x, z), in the meshes' sense: x towards 0, -z towards 90.</summary>
    private static float AngleOf(Vector2 xz) => MathF.Atan2(-xz.Y, xz.X) / Deg2Rad;

    private static float WrapHalf(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        else if (deg <= -180f) deg += 360f;
        return deg;
    }

    private static float Wrap360(float deg)
    {
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }

    private static float Cross(Vector2 u, Vector2 w) => u.X * w.Y - u.Y * w.X;

    private static float DistanceToSegment(Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float s = len > 0f ? Math.Clamp(-Vector2.Dot(a, ab) / len, 0f, 1f) : 0f;
        return (a + ab * s).Length();
    }
}
