using System.Numerics;
using Ringfall.Platform.Physics;

namespace Ringfall.Platform;

/// <summary>
/// Hand-written physics for dynamic spheres against colliders that move with their objects. Fixed steps of
/// <see cref="GameTime.PhysicsStep"/>; each step is split so that a body never moves more than
/// <see cref="MaxMovePerSubstep"/> at once (no tunnelling through thin slabs). Deterministic: the same
/// inputs give the same positions bit for bit. Events of a step go out after the step's movement.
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

    /// <summary>Longest distance a body moves between two overlap tests.</summary>
    public float MaxMovePerSubstep { get; set; } = 0.2f;

    /// <summary>Physics steps run since the world started.</summary>
    public long StepCount => _stepId;

    /// <summary>Step 5 of the frame: as many fixed steps as the accumulated frame time allows.</summary>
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
            if (!body.IsActiveAndEnabled) continue;
            var own = body.SceneObject.GetComponent<Collider>();
            if (own is null || !own.IsActiveAndEnabled || own.Shape.Kind != ShapeKind.Sphere) continue;
            StepBody(body, own, dt);
        }
        EndStep();
    }

    private void StepBody(RigidBody body, Collider own, float dt)
    {
        var obj = body.SceneObject;
        float radius = own.Shape.Radius * MaxAbs(obj.LossyScale);
        if (!body.IsKinematic)
        {
            if (body.UseGravity) body.Velocity += Gravity * dt;
            if (body.Drag > 0f) body.Velocity *= 1f / (1f + body.Drag * dt);
        }
        Vector3 start = SphereCentre(obj, own);
        Vector3 travel = body.IsKinematic ? Vector3.Zero : body.Velocity * dt;
        float dist = travel.Length();
        int substeps = Math.Max(1, (int)MathF.Ceiling(dist / MaxMovePerSubstep));

        GatherCandidates(own, start, start + travel, radius + Skin + dist * 0.5f + 0.05f);
        for (int k = 0; k < _candidates.Count; k++) { var c = _candidates[k]; c.Touched = false; _candidates[k] = c; }

        Vector3 centre = start;
        Vector3 offset = start - obj.Position;
        for (int s = 0; s < substeps; s++)
        {
            if (!body.IsKinematic)
            {
                centre += body.Velocity * (dt / substeps);
            }
            for (int k = 0; k < _candidates.Count; k++)
            {
                var cand = _candidates[k];
                var other = cand.Collider;
                if (!ShapeAt(other, centre, radius, out var n, out var depth)) continue;
                bool trigger = own.IsTrigger || other.IsTrigger;
                if (!trigger && !body.IsKinematic)
                {
                    if (depth > 0f) centre += n * depth;
                    float vn = Vector3.Dot(body.Velocity, n);
                    if (vn < 0f) body.Velocity -= vn * n;
                }
                cand.Touched = true;
                cand.Trigger = trigger;
                cand.Normal = n;
                cand.Point = centre - n * radius;
                _candidates[k] = cand;
            }
        }
        if (!body.IsKinematic) obj.Position = centre - offset;

        for (int k = 0; k < _candidates.Count; k++)
        {
            var cand = _candidates[k];
            if (cand.Touched) Touch(own, cand);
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
            // A pair that ends because a collider went away says nothing, like a collider that was switched off.
            if (p.Trigger && p.Body.IsActiveAndEnabled && p.Other.IsActiveAndEnabled)
                _events.Add(new PendingEvent(EventKind.TriggerExit, p.Body, p.Other, Vector3.Zero, Vector3.Zero));
        }
        for (int i = 0; i < _events.Count; i++) Dispatch(_events[i]);
        _events.Clear();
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

    private void GatherCandidates(Collider own, Vector3 from, Vector3 to, float reach)
    {
        _candidates.Clear();
        Vector3 mid = (from + to) * 0.5f;
        var colliders = _world.AllOf<Collider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = (Collider)colliders[i];
            if (ReferenceEquals(c, own) || !c.IsActiveAndEnabled || c.SceneObject.PendingDestroy) continue;
            if (IsSameBody(own.SceneObject, c.SceneObject)) continue;
            EnsureCache(c);
            var root = c.CachedRoot!;
            Vector3 p = Vector3.Transform(mid, RootInverse(root));
            float r = reach / MathF.Max(root.LocalScale.X, 1e-6f);
            if (p.X + r < c.RootBoundsMin.X || p.X - r > c.RootBoundsMax.X ||
                p.Y + r < c.RootBoundsMin.Y || p.Y - r > c.RootBoundsMax.Y ||
                p.Z + r < c.RootBoundsMin.Z || p.Z - r > c.RootBoundsMax.Z) continue;
            _candidates.Add(new Candidate { Collider = c });
        }
    }

    private static bool IsSameBody(SceneObject bodyObject, SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, bodyObject)) return true;
        return false;
    }

    private Matrix4x4 RootInverse(SceneObject root)
    {
        if (root.PhysicsStep != _stepId)
        {
            Matrix4x4.Invert(root.LocalMatrix, out root.PhysicsInverse);
            root.PhysicsStep = _stepId;
        }
        return root.PhysicsInverse;
    }

    private static void EnsureCache(Collider c)
    {
        var obj = c.SceneObject;
        var root = obj;
        long stamp = 0;
        while (root.Parent is not null)
        {
            if (root.Stamp > stamp) stamp = root.Stamp;
            root = root.Parent;
        }
        if (ReferenceEquals(root, c.CachedRoot) && stamp == c.CachedStamp) return;
        var m = Matrix4x4.Identity;
        for (var o = obj; !ReferenceEquals(o, root); o = o.Parent!) m *= o.LocalMatrix;
        c.LocalToRoot = m;
        Matrix4x4.Invert(m, out c.RootToLocal);
        c.LocalScale = new Vector3(m.M11, m.M12, m.M13).Length();
        ShapeGeometry.LocalBounds(c.Shape, out var min, out var max);
        TransformBounds(m, min, max, out c.RootBoundsMin, out c.RootBoundsMax);
        c.CachedRoot = root;
        c.CachedStamp = stamp;
    }

    private static void TransformBounds(in Matrix4x4 m, Vector3 min, Vector3 max, out Vector3 outMin, out Vector3 outMax)
    {
        outMin = new Vector3(float.MaxValue);
        outMax = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, m);
            outMin = Vector3.Min(outMin, p);
            outMax = Vector3.Max(outMax, p);
        }
    }

    // ------------------------------------------------------------ narrow phase

    private bool ShapeAt(Collider c, Vector3 worldCentre, float radius, out Vector3 normal, out float depth)
    {
        var root = c.CachedRoot!;
        Vector3 inRoot = Vector3.Transform(worldCentre, RootInverse(root));
        Vector3 local = Vector3.Transform(inRoot, c.RootToLocal);
        float scale = c.LocalScale * root.LocalScale.X;
        if (!(scale > 0f)) scale = 1f;
        bool hit = ShapeGeometry.SphereContact(c.Shape, local, radius / scale, Skin / scale, out var n, out var d);
        if (!hit) { normal = default; depth = 0f; return false; }
        var toWorld = c.LocalToRoot * root.LocalMatrix;
        normal = Vector3.Normalize(Vector3.TransformNormal(n, toWorld));
        depth = d * scale;
        return true;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static Vector3 SphereCentre(SceneObject obj, Collider sphere) =>
        sphere.Shape.Center == Vector3.Zero ? obj.Position : Vector3.Transform(sphere.Shape.Center, obj.LocalToWorld);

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
        public bool Touched;
        public bool Trigger;
        public Vector3 Normal;
        public Vector3 Point;
    }

    private enum EventKind : byte { ContactEnter, TriggerEnter, TriggerExit }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Vector3 Normal, Vector3 Point);
}
