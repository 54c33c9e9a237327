using System.Numerics;
using System.Runtime.InteropServices;
using Ringfall.Platform.Physics;

namespace Ringfall.Platform.Physics;

/// <summary>
/// Hand-written physics for dynamic spheres against colliders that move with their objects. Fixed steps of
/// <see cref="GameTime.PhysicsStep"/>; each step is split so that a body never moves more than
/// half its radius at once (no tunnelling through thin slabs). Deterministic: the same
/// inputs give the same positions bit for bit. Events of a step go out after the step's movement.
/// <para>
/// Placements. Contacts and triggers are exact under any placement that turns, moves, scales and mirrors a
/// collider along its own axes, however deep the chain of parents: a box takes any three scales, a cylinder and
/// a sector slab any scales with equal x and z, a sphere equal scales on all three axes. A collider that its
/// placement shears (a turned object under an unevenly scaled parent), or a round shape scaled unevenly, is left
/// out with an error in the log, once per collider. A collider with an axis scaled to zero has no volume and is
/// left out quietly. The moving ball stays round under any placement: its radius takes the longest of its
/// scaled axes (the dead ball's squash is a look, not a shape).
/// </para>
/// <para>
/// Events. A pair raises contact-enter (both solid) or trigger-enter (either a trigger) when it starts touching.
/// A trigger pair raises trigger-exit only when its two colliders move apart while both still take part. Every
/// other end is silent: a collider destroyed (inside a handler too), switched off, or on an object deactivated or
/// destroyed, a body switched off, a scene load. A trigger flag flipped while touching ends the old pair silently
/// and starts the new kind with its own enter event. A kinematic body is never pushed and has no solid contacts
/// (a solid moving onto it raises nothing); it gets its trigger events as any body does.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Pair> _pairs = new();
    private readonly List<Candidate> _candidates = new();
    private readonly List<PendingEvent> _events = new();
    private double _accumulator;
    private long _stepId;

    internal PhysicsWorld(World world) { _world = world; }

    /// <summary>World gravity, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Distance within which a solid pair still counts as touching.</summary>
    public float Skin { get; set; } = 0.01f;

    /// <summary>
    /// Longest distance a body moves between two overlap tests, as a share of its radius. The overlap of a
    /// sphere with anything along its path is at least its diameter long, so half a radius never skips one.
    /// </summary>
    public float MaxMovePerRadius { get; set; } = 0.5f;

    // Passes over the touching colliders within one sub-step, and the push below which the ball counts as out.
    private const int MaxPushPasses = 4;
    private const float SettledDepth = 1e-4f;

    /// <summary>Physics steps run since the world started.</summary>
    public long StepCount => _stepId;

    /// <summary><see cref="FrameStep.Physics"/>: as many fixed steps as the accumulated frame time allows.</summary>
    internal void Advance(float frameTime)
    {
        float step = _world.Time.PhysicsStep;
        if (!(step > 0f)) return;
        _accumulator += frameTime;
        // Rounding of the accumulator must not drop a step that the frame time clearly covers.
        while (_accumulator >= step - 1e-7)
        {
            _accumulator -= step;
            Step(step);
        }
        if (_accumulator < 0) _accumulator = 0;
    }

    internal void OnSceneUnloaded()
    {
        _pairs.RemoveAll(static p => p.Body.IsDestroyed || p.Other.IsDestroyed);
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds; public for tests that step the physics alone.</summary>
    public void Step(float dt)
    {
        _stepId++;
        var bodies = _world.AllOf<RigidBody>();
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = (RigidBody)bodies[b];
            if (!body.IsActiveAndEnabled || body.SceneObject.PendingDestroy) continue;
            var own = body.SceneObject.GetComponent<Collider>();
            if (own is null || !own.IsActiveAndEnabled || own.Shape.Kind != ShapeKind.Sphere) continue;
            own._bodyStep = _stepId;
            StepBody(body, own, dt);
        }
        EndStep();
    }

    private void StepBody(RigidBody body, Collider own, float dt)
    {
        var obj = body.SceneObject;
        var toWorld = obj.LocalToWorld;
        float radius = own.Shape.Radius * LongestAxis(toWorld);
        if (!body.IsKinematic)
        {
            if (body.UseGravity) body.Velocity += Gravity * dt;
            if (body.Drag > 0f) body.Velocity *= 1f / (1f + body.Drag * dt);
        }
        Vector3 start = own.Shape.Center == Vector3.Zero ? obj.Position : Vector3.Transform(own.Shape.Center, toWorld);
        Vector3 travel = body.IsKinematic ? Vector3.Zero : body.Velocity * dt;
        float dist = travel.Length();
        int substeps = Math.Max(1, (int)MathF.Ceiling(dist / MathF.Max(radius * MaxMovePerRadius, 1e-3f)));

        // Sliding along a surface bends the path, but never makes it longer than the step's travel: every
        // collider the ball can reach lies within that distance of where it starts.
        GatherCandidates(own, start, radius + Skin + dist + 0.05f);
        var candidates = CollectionsMarshal.AsSpan(_candidates);

        Vector3 centre = start;
        Vector3 offset = start - obj.Position;
        for (int s = 0; s < substeps; s++)
        {
            Vector3 free = centre;
            if (!body.IsKinematic)
            {
                centre += body.Velocity * (dt / substeps);
            }
            // A push out of one face can press the ball into another (a notch of a sector, two neighbours):
            // pass over the candidates again while pushes still move it, a few times at most.
            bool pushed = false;
            for (int pass = 0; pass < MaxPushPasses; pass++)
            {
                pushed = false;
                for (int k = 0; k < candidates.Length; k++)
                {
                    ref var cand = ref candidates[k];
                    var other = cand.Collider;
                    bool trigger = own.IsTrigger || other.IsTrigger;
                    // A kinematic body has no solid contacts: nothing pushes it and nothing is reported.
                    if (!trigger && body.IsKinematic) continue;
                    if (!ShapeAt(other, ref cand, centre, radius, out var n, out var depth)) continue;
                    if (!trigger)
                    {
                        if (depth > 0f)
                        {
                            centre += n * depth;
                            pushed |= depth > SettledDepth;
                        }
                        float vn = Vector3.Dot(body.Velocity, n);
                        if (vn < 0f) body.Velocity -= vn * n;
                    }
                    cand.Touched = true;
                    cand.Trigger = trigger;
                    cand.Normal = n;
                    cand.Point = centre - n * radius;
                }
                if (!pushed) break;
            }
            if (pushed)
            {
                // Wedged where the pushes cannot free it (a notch narrower than the ball): it stops where it was.
                centre = free;
                body.Velocity = Vector3.Zero;
            }
        }
        if (!body.IsKinematic) obj.Position = centre - offset;

        for (int k = 0; k < candidates.Length; k++)
        {
            if (candidates[k].Touched) Touch(own, candidates[k]);
        }
    }

    private void Touch(Collider own, in Candidate cand)
    {
        bool trigger = cand.Trigger;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (!ReferenceEquals(p.Body, own) || !ReferenceEquals(p.Other, cand.Collider)) continue;
            p.LastStep = _stepId;
            if (p.Trigger != trigger)
            {
                // The flag changed while touching: the pair starts again as the new kind.
                p.Trigger = trigger;
                _events.Add(new PendingEvent(trigger ? EventKind.TriggerEnter : EventKind.ContactEnter, own, cand.Collider, cand.Normal, cand.Point));
            }
            _pairs[i] = p;
            return;
        }
        _pairs.Add(new Pair { Body = own, Other = cand.Collider, Trigger = trigger, LastStep = _stepId });
        _events.Add(new PendingEvent(trigger ? EventKind.TriggerEnter : EventKind.ContactEnter, own, cand.Collider, cand.Normal, cand.Point));
    }

    private void EndStep()
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (p.LastStep == _stepId) continue;
            _pairs.RemoveAt(i);
            // Only moving apart says goodbye; a side that stopped taking part, or a pair that stopped being a
            // trigger pair, ends without a word.
            if (p.Trigger && (p.Body.IsTrigger || p.Other.IsTrigger) && p.Body._bodyStep == _stepId && TakesPart(p.Body) && TakesPart(p.Other))
                _events.Add(new PendingEvent(EventKind.TriggerExit, p.Body, p.Other, Vector3.Zero, Vector3.Zero));
        }
        for (int i = 0; i < _events.Count; i++) Dispatch(_events[i]);
        _events.Clear();
    }

    /// <summary>The collider is still in the physics: enabled, on a live active object not marked for destruction.</summary>
    private static bool TakesPart(Collider c)
    {
        var o = c.SceneObject;
        return c.Enabled && !c._destroyed && o.ActiveInHierarchy && !o.PendingDestroy && !o.IsDestroyed;
    }

    private void Dispatch(in PendingEvent e)
    {
        Deliver(e.Kind, e.A, e.B, e.Normal, e.Point);
        Deliver(e.Kind, e.B, e.A, -e.Normal, e.Point);
    }

    private void Deliver(EventKind kind, Collider self, Collider other, Vector3 normal, Vector3 point)
    {
        var obj = self.SceneObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._created || c._destroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.ContactEnter: c.OnContactEnter(new Contact(self, other, normal, point)); break;
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex);
            }
        }
    }

    // ------------------------------------------------------------ broad phase

    /// <summary>Walks down from the roots, skipping every subtree whose bounding cylinder misses the query.</summary>
    private void GatherCandidates(Collider own, Vector3 centre, float reach)
    {
        _candidates.Clear();
        var roots = _world.Roots;
        var body = own.SceneObject;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (ReferenceEquals(o, body) || !o.ActiveInHierarchy || o.PendingDestroy) continue;
            if (!o.PhysicsBounds(out float r, out float lo, out float hi)) continue;
            var pos = o.LocalPosition;
            var scale = o.LocalScale;
            float big = MaxAbs(scale), small = MinAbs(scale);
            if (small <= 0f) continue;
            // Cheap sphere test first: the cylinder fits in it, whatever the root's rotation.
            float sphere = MathF.Sqrt(r * r + MathF.Max(lo * lo, hi * hi)) * big + reach;
            if (Vector3.DistanceSquared(pos, centre) > sphere * sphere) continue;
            var local = Vector3.Transform(centre - pos, Quaternion.Conjugate(o.LocalRotation)) / scale;
            VisitLocal(o, body, local, reach / small);
        }
    }

    /// <summary>Tests a subtree against the query given in the object's own frame.</summary>
    private void VisitLocal(SceneObject o, SceneObject body, Vector3 q, float reach)
    {
        if (!o.PhysicsBounds(out float r, out float lo, out float hi)) return;
        if (q.Y < lo - reach || q.Y > hi + reach) return;
        float rr = r + reach;
        if (q.X * q.X + q.Z * q.Z > rr * rr) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Enabled && !c._destroyed) _candidates.Add(new Candidate { Collider = c });
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ReferenceEquals(ch, body) || !ch.ActiveInHierarchy || ch.PendingDestroy) continue;
            if (!ch.PhysicsBounds(out float cr, out float clo, out float chi)) continue;
            var p = ch.LocalPosition;
            var scale = ch.LocalScale;
            float small = MinAbs(scale);
            if (small <= 0f) continue;
            var rot = ch.LocalRotation;
            float cReach = reach / small;
            if (MathF.Abs(rot.X) < 1e-5f && MathF.Abs(rot.Z) < 1e-5f)
            {
                // An upright child's cylinder does not care how far it is turned about its axis:
                // test before paying for the turned query.
                float ly = (q.Y - p.Y) / scale.Y, dx = q.X - p.X, dz = q.Z - p.Z;
                if (ly < clo - cReach || ly > chi + cReach) continue;
                float horizontal = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                float cr2 = cr + cReach;
                if (dx * dx + dz * dz > cr2 * cr2 * horizontal * horizontal) continue;
            }
            var local = Vector3.Transform(q - p, Quaternion.Conjugate(rot)) / scale;
            VisitLocal(ch, body, local, cReach);
        }
    }

    // ------------------------------------------------------------ narrow phase

    private bool ShapeAt(Collider c, ref Candidate cand, Vector3 worldCentre, float radius, out Vector3 normal, out float depth)
    {
        if (!cand.HasPlacement)
        {
            cand.Placement = ShapePlacement.Of(c.Shape, c.SceneObject.LocalToWorld);
            cand.HasPlacement = true;
            if (cand.Placement.Fit is PlacementFit.Sheared or PlacementFit.UnevenRound) ReportPlacement(c, cand.Placement);
        }
        ref var placed = ref cand.Placement;
        if (placed.Fit != PlacementFit.Exact) { normal = default; depth = 0f; return false; }
        Vector3 q = Vector3.Transform(worldCentre, placed.WorldToShape);
        float pad = radius + Skin;
        if (q.X < placed.Min.X - pad || q.X > placed.Max.X + pad || q.Y < placed.Min.Y - pad || q.Y > placed.Max.Y + pad ||
            q.Z < placed.Min.Z - pad || q.Z > placed.Max.Z + pad)
        {
            normal = default; depth = 0f; return false;
        }
        bool hit = ShapeGeometry.SphereContact(placed.Shape, q, radius, Skin, out var n, out depth);
        if (!hit) { normal = default; return false; }
        normal = Vector3.Normalize(Vector3.TransformNormal(n, placed.ShapeToWorld));
        return true;
    }

    private void ReportPlacement(Collider c, in ShapePlacement placed)
    {
        if (c._placementReported) return;
        c._placementReported = true;
        var s = placed.AxisScale;
        string why = placed.Fit == PlacementFit.Sheared
            ? "its placement shears it (a turned object under an unevenly scaled parent)"
            : c.Shape.Kind == ShapeKind.Sphere ? "a sphere needs equal scales on all three axes" : $"a {c.Shape.Kind} needs equal x and z scales";
        _world.Log.Error(FormattableString.Invariant(
            $"The collider on '{c.SceneObject.Name}' is left out of the physics: {why}; its axes are scaled ({s.X:0.###}, {s.Y:0.###}, {s.Z:0.###})."));
    }

    /// <summary>Length of the longest of the three axes of a placement: how far it stretches a sphere.</summary>
    private static float LongestAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static float MinAbs(Vector3 v) => MathF.Min(MathF.Abs(v.X), MathF.Min(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private struct Pair
    {
        public Collider Body;
        public Collider Other;
        public bool Trigger;
        public long LastStep;
    }

    private struct Candidate
    {
        public Collider Collider;
        public bool HasPlacement;
        public ShapePlacement Placement;
        public bool Touched;
        public bool Trigger;
        public Vector3 Normal;
        public Vector3 Point;
    }

    private enum EventKind : byte { ContactEnter, TriggerEnter, TriggerExit }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Vector3 Normal, Vector3 Point);
}
