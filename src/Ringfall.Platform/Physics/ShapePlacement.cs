using System.Numerics;

namespace Ringfall.Platform.Physics;

/// <summary>How a collider's world placement suits its shape.</summary>
internal enum PlacementFit : byte
{
    /// <summary>Contacts are exact: the placement turns, moves, scales and mirrors the shape along its own axes.</summary>
    Exact,

    /// <summary>An axis scaled to zero: the shape has no volume and is left out.</summary>
    Collapsed,

    /// <summary>The shape's axes are no longer at right angles (a turned child under an unevenly scaled parent).</summary>
    Sheared,

    /// <summary>A cylinder or sector slab whose x and z scales differ, or a sphere whose three scales differ: it would turn elliptic.</summary>
    UnevenRound,
}

/// <summary>
/// A collider's shape as placed in the world, in a frame where distances are world distances: the shape's own
/// axes (turned and mirrored with it) measured in world units. A world point goes into this frame through
/// <see cref="WorldToShape"/>; a direction found there comes back through <see cref="ShapeToWorld"/>.
/// A placement that turns and scales the shape along its own axes keeps every shape exact: a box takes any
/// three scales, a cylinder and a slab need equal x and z scales, a sphere equal scales on all three axes.
/// </summary>
internal struct ShapePlacement
{
    // Relative slack for "at right angles" and "equal": well above the round-off of a chain of turns.
    private const float Tolerance = 1e-4f;

    /// <summary>World point to the placed shape's frame.</summary>
    public Matrix4x4 WorldToShape;

    /// <summary>Directions of the placed shape's frame to world directions (a rotation, possibly mirrored).</summary>
    public Matrix4x4 ShapeToWorld;

    /// <summary>The shape with its sizes in world units, in the placed frame.</summary>
    public ShapeDesc Shape;

    /// <summary>Bounds of <see cref="Shape"/> in the placed frame.</summary>
    public Vector3 Min, Max;

    public PlacementFit Fit;

    /// <summary>Scale of the placement along the shape's own x, y and z axes (world units per local unit).</summary>
    public Vector3 AxisScale;

    public static ShapePlacement Of(in ShapeDesc shape, in Matrix4x4 localToWorld)
    {
        var p = new ShapePlacement();
        var m = localToWorld;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        p.AxisScale = new Vector3(lx, ly, lz);
        float largest = MathF.Max(lx, MathF.Max(ly, lz));
        if (!(MathF.Min(lx, MathF.Min(ly, lz)) > largest * Tolerance)) { p.Fit = PlacementFit.Collapsed; return p; }
        if (MathF.Abs(Vector3.Dot(x, y)) > Tolerance * lx * ly || MathF.Abs(Vector3.Dot(y, z)) > Tolerance * ly * lz ||
            MathF.Abs(Vector3.Dot(x, z)) > Tolerance * lx * lz)
        {
            p.Fit = PlacementFit.Sheared;
            return p;
        }
        bool round = shape.Kind != ShapeKind.Box && MathF.Abs(lx - lz) > Tolerance * MathF.Max(lx, lz);
        bool ball = shape.Kind == ShapeKind.Sphere && MathF.Abs(lx - ly) > Tolerance * MathF.Max(lx, ly);
        if (round || ball) { p.Fit = PlacementFit.UnevenRound; return p; }

        // With the axes at right angles, a point's local coordinates times the axis lengths are its coordinates
        // along unit axes: world distances, mirrored axes included (the lengths are positive).
        Matrix4x4.Invert(m, out var inverse);
        p.WorldToShape = inverse * Matrix4x4.CreateScale(p.AxisScale);
        var toWorld = new Matrix4x4(
            x.X / lx, x.Y / lx, x.Z / lx, 0f,
            y.X / ly, y.Y / ly, y.Z / ly, 0f,
            z.X / lz, z.Y / lz, z.Z / lz, 0f,
            0f, 0f, 0f, 1f);
        p.ShapeToWorld = toWorld;
        p.Shape = ShapeGeometry.Scaled(shape, p.AxisScale);
        ShapeGeometry.LocalBounds(p.Shape, out p.Min, out p.Max);
        p.Fit = PlacementFit.Exact;
        return p;
    }
}
