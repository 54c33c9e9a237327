using System.Numerics;
using Ringfall.Platform.Physics;

namespace Ringfall.Platform.Scene;

/// <summary>
/// Bounds the physics uses to skip whole subtrees: an upright cylinder about the object's own y axis, in its
/// own units, holding every active collider below it. A turn of the object about its own y axis leaves the
/// cylinder as it is, so a turning tower or a swinging layer costs nothing here; only a child that moves, or a
/// collider that changes, makes its ancestors recompute.
/// </summary>
public sealed partial class SceneObject
{
    private float _boundRadius;
    private float _boundYMin;
    private float _boundYMax;
    private bool _physicsHasColliders;
    private bool _physicsDirty = true;

    // Colliders in this subtree, active or not: a subtree without any (the interface, the camera, effects)
    // is skipped by the physics without a look, and nothing that happens in it dirties its ancestors.
    private int _colliderCount;

    internal void MarkPhysicsBoundsDirty()
    {
        if (_colliderCount == 0) return;
        // A dirty object's ancestors are dirty already, so the walk can stop there.
        for (var o = this; o is not null && !o._physicsDirty; o = o._parent) o._physicsDirty = true;
    }

    /// <summary>Adds (or removes, with a negative delta) colliders to this subtree's count and its ancestors'.</summary>
    internal void AddColliders(int delta)
    {
        if (delta == 0) return;
        for (var o = this; o is not null; o = o._parent)
        {
            o._physicsDirty = true;
            o._colliderCount += delta;
        }
    }

    /// <summary>True when an active collider lies in this subtree; the cylinder bounds it in local units.</summary>
    internal bool PhysicsBounds(out float radius, out float yMin, out float yMax)
    {
        if (_colliderCount == 0)
        {
            radius = yMin = yMax = 0f;
            return false;
        }
        if (_physicsDirty) RecomputePhysicsBounds();
        radius = _boundRadius;
        yMin = _boundYMin;
        yMax = _boundYMax;
        return _physicsHasColliders;
    }

    private void RecomputePhysicsBounds()
    {
        float r = 0f, lo = float.MaxValue, hi = float.MinValue;
        bool has = false;
        if (_activeInHierarchy)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                if (_components[i] is not Collider c || !c.Enabled || c._destroyed) continue;
                ShapeGeometry.LocalBounds(c.Shape, out var min, out var max);
                var s = c.Shape;
                float horizontal = new Vector2(s.Center.X, s.Center.Z).Length() + s.Kind switch
                {
                    ShapeKind.SectorSlab => s.OuterRadius,
                    ShapeKind.Cylinder or ShapeKind.Sphere => s.Radius,
                    _ => new Vector2(s.HalfExtents.X, s.HalfExtents.Z).Length(),
                };
                r = MathF.Max(r, horizontal);
                lo = MathF.Min(lo, min.Y);
                hi = MathF.Max(hi, max.Y);
                has = true;
            }
            for (int i = 0; i < _children.Count; i++)
            {
                var ch = _children[i];
                if (!ch.PhysicsBounds(out float cr, out float clo, out float chi)) continue;
                var sc = ch._localScale;
                var q = ch._localRotation;
                var p = ch._localPosition;
                float offset = new Vector2(p.X, p.Z).Length();
                // An upright child keeps its cylinder upright: its height range takes its own signed height
                // scale (a mirrored child turns the range over) and its radius the larger sideways scale.
                // A tilted one is bounded by its sphere.
                bool upright = MathF.Abs(q.X) < 1e-5f && MathF.Abs(q.Z) < 1e-5f;
                if (upright)
                {
                    float a = clo * sc.Y, b = chi * sc.Y;
                    r = MathF.Max(r, offset + cr * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z)));
                    lo = MathF.Min(lo, p.Y + MathF.Min(a, b));
                    hi = MathF.Max(hi, p.Y + MathF.Max(a, b));
                }
                else
                {
                    float scale = MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
                    float sphere = MathF.Sqrt(cr * cr + MathF.Max(clo * clo, chi * chi)) * scale;
                    r = MathF.Max(r, offset + sphere);
                    lo = MathF.Min(lo, p.Y - sphere);
                    hi = MathF.Max(hi, p.Y + sphere);
                }
                has = true;
            }
        }
        _boundRadius = r;
        _boundYMin = has ? lo : 0f;
        _boundYMax = has ? hi : 0f;
        _physicsHasColliders = has;
        _physicsDirty = false;
    }
}
