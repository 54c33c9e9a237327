using System.Numerics;

namespace Ringfall.Platform.Physics;

public enum ShapeKind { Sphere, SectorSlab, Cylinder, Box }

/// <summary>
/// A collider shape in its own local frame (y is up). Only the fields of its <see cref="Kind"/> matter.
/// <list type="bullet">
/// <item>Sphere: <see cref="Radius"/>, centred on <see cref="Center"/>.</item>
/// <item>Box: <see cref="HalfExtents"/>, centred on <see cref="Center"/>.</item>
/// <item>Cylinder (also a disk): axis along y, <see cref="Radius"/> and <see cref="HalfHeight"/>, centred on <see cref="Center"/>.</item>
/// <item>SectorSlab: an annular sector of a ring around the y axis, <see cref="InnerRadius"/>..<see cref="OuterRadius"/>,
/// angles <see cref="StartAngle"/>..StartAngle+<see cref="Sweep"/> in degrees, top face at y = 0 and
/// occupying y in [-<see cref="Thickness"/>, 0]. The angle of a point (x, z) is atan2(-z, x), so angle theta
/// lies at (r cos theta, 0, -r sin theta). <see cref="Center"/> shifts the whole slab and is zero from the factory.</item>
/// </list>
/// </summary>
public readonly struct ShapeDesc
{
    public ShapeKind Kind { get; init; }
    public Vector3 Center { get; init; }
    public float Radius { get; init; }
    public Vector3 HalfExtents { get; init; }
    public float HalfHeight { get; init; }
    public float InnerRadius { get; init; }
    public float OuterRadius { get; init; }
    /// <summary>Degrees, any real value.</summary>
    public float StartAngle { get; init; }
    /// <summary>Degrees in (0, 360]; 360 is a whole ring.</summary>
    public float Sweep { get; init; }
    public float Thickness { get; init; }

    public static ShapeDesc Sphere(float radius, Vector3 center)
    {
        RequireNonNegative(radius, nameof(radius));
        return new ShapeDesc { Kind = ShapeKind.Sphere, Radius = radius, Center = center };
    }

    public static ShapeDesc Box(Vector3 halfExtents, Vector3 center)
    {
        RequireNonNegative(halfExtents.X, nameof(halfExtents));
        RequireNonNegative(halfExtents.Y, nameof(halfExtents));
        RequireNonNegative(halfExtents.Z, nameof(halfExtents));
        return new ShapeDesc { Kind = ShapeKind.Box, HalfExtents = halfExtents, Center = center };
    }

    public static ShapeDesc Cylinder(float radius, float halfHeight, Vector3 center)
    {
        RequireNonNegative(radius, nameof(radius));
        RequireNonNegative(halfHeight, nameof(halfHeight));
        return new ShapeDesc { Kind = ShapeKind.Cylinder, Radius = radius, HalfHeight = halfHeight, Center = center };
    }

    public static ShapeDesc SectorSlab(float inner, float outer, float startDeg, float sweepDeg, float thickness)
    {
        RequireNonNegative(inner, nameof(inner));
        if (!(outer > inner) || !float.IsFinite(outer))
            throw new ArgumentOutOfRangeException(nameof(outer), outer, "The outer radius must be finite and larger than the inner one.");
        if (!float.IsFinite(startDeg)) throw new ArgumentOutOfRangeException(nameof(startDeg), startDeg, "The start angle must be finite.");
        if (!(sweepDeg > 0f && sweepDeg <= 360f))
            throw new ArgumentOutOfRangeException(nameof(sweepDeg), sweepDeg, "The sweep must be in (0, 360] degrees.");
        if (!(thickness > 0f) || !float.IsFinite(thickness))
            throw new ArgumentOutOfRangeException(nameof(thickness), thickness, "The thickness must be finite and positive.");
        return new ShapeDesc
        {
            Kind = ShapeKind.SectorSlab,
            InnerRadius = inner,
            OuterRadius = outer,
            StartAngle = startDeg,
            Sweep = sweepDeg,
            Thickness = thickness,
        };
    }

    private static void RequireNonNegative(float value, string name)
    {
        // The negated test also turns NaN away.
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "Must be finite and not negative.");
    }
}

/// <summary>Closest-point contacts and bounds for the hand-written physics. Pure math, allocation-free.</summary>
public static class ShapeGeometry
{
    // Below this a separation counts as "on the surface": the push direction is then taken from the
    // shape's faces rather than from a vector too short to normalise.
    private const float Epsilon = 1e-6f;
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>
    /// Sphere (centre <paramref name="c"/>, radius <paramref name="r"/>, in the shape's local frame) against the shape.
    /// True when the distance from c to the shape is at most r + skin.
    /// <paramref name="normal"/> is the unit push-out direction (from the shape towards c) and
    /// <paramref name="depth"/> is r minus the signed distance from c to the shape: negative inside the skin
    /// band, positive for penetration to remove. Both are filled even when the result is false.
    /// With c inside the solid the push is along the least penetration, except that a slab pushes straight up
    /// whenever c is in the upper half of its thickness.
    /// </summary>
    public static bool SphereContact(in ShapeDesc s, Vector3 c, float r, float skin, out Vector3 normal, out float depth)
    {
        Vector3 p = c - s.Center;
        float distance;
        switch (s.Kind)
        {
            case ShapeKind.Sphere: distance = SphereDistance(s.Radius, p, out normal); break;
            case ShapeKind.Box: distance = BoxDistance(s.HalfExtents, p, out normal); break;
            case ShapeKind.Cylinder: distance = CylinderDistance(s.Radius, s.HalfHeight, p, out normal); break;
            case ShapeKind.SectorSlab: distance = SlabDistance(s, p, out normal); break;
            default: throw new ArgumentOutOfRangeException(nameof(s), s.Kind, "Unknown shape kind.");
        }
        depth = r - distance;
        return distance <= r + skin;
    }

    /// <summary>Local-space axis-aligned bounds of the shape; exact for every kind, the slab's sector included.</summary>
    public static void LocalBounds(in ShapeDesc s, out Vector3 min, out Vector3 max)
    {
        Vector3 half;
        switch (s.Kind)
        {
            case ShapeKind.Sphere: half = new Vector3(s.Radius); break;
            case ShapeKind.Box: half = s.HalfExtents; break;
            case ShapeKind.Cylinder: half = new Vector3(s.Radius, s.HalfHeight, s.Radius); break;
            case ShapeKind.SectorSlab: SlabBounds(s, out min, out max); return;
            default: throw new ArgumentOutOfRangeException(nameof(s), s.Kind, "Unknown shape kind.");
        }
        min = s.Center - half;
        max = s.Center + half;
    }

    /// <summary>
    /// The shape stretched along its own axes by <paramref name="axisScale"/> (all positive). Exact for a box;
    /// a cylinder and a slab take their radii from the x scale, so their x and z scales must be equal; a sphere
    /// takes the largest of the three, so its scales must all be equal.
    /// </summary>
    public static ShapeDesc Scaled(in ShapeDesc s, Vector3 axisScale)
    {
        var centre = s.Center * axisScale;
        return s.Kind switch
        {
            ShapeKind.Sphere => s with { Center = centre, Radius = s.Radius * MathF.Max(axisScale.X, MathF.Max(axisScale.Y, axisScale.Z)) },
            ShapeKind.Box => s with { Center = centre, HalfExtents = s.HalfExtents * axisScale },
            ShapeKind.Cylinder => s with { Center = centre, Radius = s.Radius * axisScale.X, HalfHeight = s.HalfHeight * axisScale.Y },
            ShapeKind.SectorSlab => s with
            {
                Center = centre,
                InnerRadius = s.InnerRadius * axisScale.X,
                OuterRadius = s.OuterRadius * axisScale.X,
                Thickness = s.Thickness * axisScale.Y,
            },
            _ => throw new ArgumentOutOfRangeException(nameof(s), s.Kind, "Unknown shape kind."),
        };
    }

    // Each *Distance returns the signed distance from p to the shape (negative inside) and the push-out normal.

    private static float SphereDistance(float radius, Vector3 p, out Vector3 normal)
    {
        float len = p.Length();
        normal = len > Epsilon ? p / len : Vector3.UnitY;
        return len - radius;
    }

    private static float BoxDistance(Vector3 h, Vector3 p, out Vector3 normal)
    {
        Vector3 outside = Vector3.Max(Vector3.Abs(p) - h, Vector3.Zero);
        float outLen = outside.Length();
        if (outLen > Epsilon)
        {
            normal = new Vector3(MathF.CopySign(outside.X, p.X), MathF.CopySign(outside.Y, p.Y), MathF.CopySign(outside.Z, p.Z)) / outLen;
            return outLen;
        }

        // Inside (or on the surface): leave through the nearest face. y is tried first so that ties,
        // the centre of a cube included, push up.
        float gapY = h.Y - MathF.Abs(p.Y);
        float gapX = h.X - MathF.Abs(p.X);
        float gapZ = h.Z - MathF.Abs(p.Z);
        float best = gapY;
        normal = p.Y < 0f ? -Vector3.UnitY : Vector3.UnitY;
        if (gapX < best) { best = gapX; normal = p.X < 0f ? -Vector3.UnitX : Vector3.UnitX; }
        if (gapZ < best) { best = gapZ; normal = p.Z < 0f ? -Vector3.UnitZ : Vector3.UnitZ; }
        return -best;
    }

    private static float CylinderDistance(float radius, float halfHeight, Vector3 p, out Vector3 normal)
    {
        float rho = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        float outR = MathF.Max(rho - radius, 0f);
        float outY = MathF.Max(MathF.Abs(p.Y) - halfHeight, 0f);
        float outLen = MathF.Sqrt(outR * outR + outY * outY);
        float ySign = p.Y < 0f ? -1f : 1f;
        if (outLen > Epsilon)
        {
            // outR > 0 implies rho > radius >= 0, so the radial direction is defined whenever it is used.
            float radialScale = outR > 0f ? outR / (rho * outLen) : 0f;
            normal = new Vector3(p.X * radialScale, ySign * outY / outLen, p.Z * radialScale);
            return outLen;
        }

        float gapY = halfHeight - MathF.Abs(p.Y);
        float gapR = radius - rho;
        // On the axis there is no radial direction, so a cap it is.
        if (gapR < gapY && rho > Epsilon)
        {
            normal = new Vector3(p.X / rho, 0f, p.Z / rho);
            return -gapR;
        }
        normal = new Vector3(0f, ySign, 0f);
        return -gapY;
    }

    private static float SlabDistance(in ShapeDesc s, Vector3 p, out Vector3 normal)
    {
        float inner = s.InnerRadius, outer = s.OuterRadius, thickness = s.Thickness;
        float sweep = MathF.Min(s.Sweep, 360f);
        float start = NormalizeDeg(s.StartAngle);
        float rho = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        float theta = MathF.Atan2(-p.Z, p.X) * RadToDeg;

        // Angle from the start edge, taken in the window centred on the sector, so that a point outside it
        // reads as negative (nearer the start edge) or beyond the sweep (nearer the end edge).
        float a = NormalizeDeg(theta - start);
        if (a > 0.5f * (sweep + 360f)) a -= 360f;
        bool inAngle = a >= 0f && a <= sweep;

        // Closest point of the sector's footprint in the xz plane.
        float qx, qz;
        if (inAngle)
        {
            float cr = Math.Clamp(rho, inner, outer);
            if (rho > Epsilon) { qx = p.X * (cr / rho); qz = p.Z * (cr / rho); }
            else { qx = cr * MathF.Cos(theta * DegToRad); qz = -cr * MathF.Sin(theta * DegToRad); }
        }
        else
        {
            // The nearest point lies on one of the two straight edges; project onto each and keep the nearer
            // (a plain angle clamp would overstate the gap between two neighbouring segments).
            ClosestOnEdge(p.X, p.Z, start, inner, outer, out float sx, out float sz);
            ClosestOnEdge(p.X, p.Z, start + sweep, inner, outer, out float ex, out float ez);
            float ds = Sq(p.X - sx) + Sq(p.Z - sz);
            float de = Sq(p.X - ex) + Sq(p.Z - ez);
            if (ds <= de) { qx = sx; qz = sz; } else { qx = ex; qz = ez; }
        }

        Vector3 delta = new(p.X - qx, p.Y - Math.Clamp(p.Y, -thickness, 0f), p.Z - qz);
        float outLen = delta.Length();
        if (outLen > Epsilon)
        {
            normal = delta / outLen;
            return outLen;
        }

        // Inside the solid. In the upper half the ball is standing on the layer: push it up, never sideways,
        // or it would be shoved through the seam into the next segment of the same ring.
        if (p.Y >= -0.5f * thickness)
        {
            normal = Vector3.UnitY;
            return p.Y;
        }

        // Lower half: leave through the nearest face. The top face cannot be nearer than the bottom here.
        float best = thickness + p.Y;
        normal = -Vector3.UnitY;
        if (rho > Epsilon)
        {
            float ux = p.X / rho, uz = p.Z / rho;
            float gapOuter = outer - rho;
            if (gapOuter < best) { best = gapOuter; normal = new Vector3(ux, 0f, uz); }
            if (inner > 0f)
            {
                float gapInner = rho - inner;
                if (gapInner < best) { best = gapInner; normal = new Vector3(-ux, 0f, -uz); }
            }
            if (sweep < 360f)
            {
                // An edge face only counts while the point is within a right angle of it; beyond that the
                // perpendicular misses the face and a radial face is the way out anyway.
                if (a <= 90f)
                {
                    float gapStart = rho * MathF.Sin(a * DegToRad);
                    if (gapStart < best) { best = gapStart; normal = EdgeOutward(start, -1f); }
                }
                if (sweep - a <= 90f)
                {
                    float gapEnd = rho * MathF.Sin((sweep - a) * DegToRad);
                    if (gapEnd < best) { best = gapEnd; normal = EdgeOutward(start + sweep, 1f); }
                }
            }
        }
        return -best;
    }

    /// <summary>Closest point to (x, z) on the straight edge of the sector at angle deg, radius inner..outer.</summary>
    private static void ClosestOnEdge(float x, float z, float deg, float inner, float outer, out float qx, out float qz)
    {
        float ux = MathF.Cos(deg * DegToRad), uz = -MathF.Sin(deg * DegToRad);
        float t = Math.Clamp(x * ux + z * uz, inner, outer);
        qx = t * ux;
        qz = t * uz;
    }

    /// <summary>
    /// Unit normal of the edge face at angle deg, pointing out of the sector: along increasing angle for the
    /// end edge (sign +1), against it for the start edge (sign -1).
    /// </summary>
    private static Vector3 EdgeOutward(float deg, float sign)
    {
        // d/dtheta of (cos, 0, -sin) is (-sin, 0, -cos).
        float rad = deg * DegToRad;
        return new Vector3(-sign * MathF.Sin(rad), 0f, -sign * MathF.Cos(rad));
    }

    private static void SlabBounds(in ShapeDesc s, out Vector3 min, out Vector3 max)
    {
        float inner = s.InnerRadius, outer = s.OuterRadius;
        float sweep = MathF.Min(s.Sweep, 360f);
        float start = NormalizeDeg(s.StartAngle);

        // The sector's extremes are its four corners plus the outer arc at any axis direction it spans.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        static void Take(float radius, float deg, ref float nx, ref float xx, ref float nz, ref float xz)
        {
            float x = radius * MathF.Cos(deg * DegToRad), z = -radius * MathF.Sin(deg * DegToRad);
            nx = MathF.Min(nx, x); xx = MathF.Max(xx, x);
            nz = MathF.Min(nz, z); xz = MathF.Max(xz, z);
        }
        Take(inner, start, ref minX, ref maxX, ref minZ, ref maxZ);
        Take(outer, start, ref minX, ref maxX, ref minZ, ref maxZ);
        Take(inner, start + sweep, ref minX, ref maxX, ref minZ, ref maxZ);
        Take(outer, start + sweep, ref minX, ref maxX, ref minZ, ref maxZ);

        // Exact axis values for the arc extremes, so cos(90 degrees) round-off cannot leak in.
        if (Spans(start, sweep, 0f)) maxX = outer;
        if (Spans(start, sweep, 90f)) minZ = -outer;
        if (Spans(start, sweep, 180f)) minX = -outer;
        if (Spans(start, sweep, 270f)) maxZ = outer;

        min = s.Center + new Vector3(minX, -s.Thickness, minZ);
        max = s.Center + new Vector3(maxX, 0f, maxZ);
    }

    private static bool Spans(float start, float sweep, float deg) => NormalizeDeg(deg - start) <= sweep;

    /// <summary>Angle in [0, 360).</summary>
    private static float NormalizeDeg(float deg)
    {
        float n = deg - 360f * MathF.Floor(deg / 360f);
        // Round-off can land a tiny negative angle exactly on 360.
        return n >= 360f ? 0f : n;
    }

    private static float Sq(float v) => v * v;
}
