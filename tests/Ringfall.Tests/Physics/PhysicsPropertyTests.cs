using System.Numerics;
using Ringfall.Platform.Physics;
using Xunit;

namespace Ringfall.Tests.Physics;

/// <summary>
/// Seeded random trials: one collider of a random kind under a random placement (turned, scaled unevenly,
/// mirrored, nested; always one the physics takes exactly), a ball of random size thrown at it at 1 to 400
/// units per second, frames of 1/240 to 0.25 s with one physics step each. After every step the ball is not
/// inside a solid, and a path that went through the collider has raised its event. The oracle works in the
/// collider's own frame with a point-in-shape test, apart from the code under test.
/// </summary>
[HeavyLoad]
public class PhysicsPropertyTests
{
    private const int Trials = 400;
    private const int StepsPerTrial = 40;

    [Theory]
    [InlineData(14)]
    [InlineData(2027)]
    public void A_thrown_ball_never_ends_a_step_inside_a_solid_and_never_passes_a_collider_unnoticed(int seed)
    {
        var rng = new Random(seed);
        for (int trial = 0; trial < Trials; trial++) RunTrial(rng, $"seed {seed}, trial {trial}");
    }

    /// <summary>
    /// The split of a step, seen from outside: a small trigger beside the path that the ball overlaps only along
    /// a stretch of its path a little longer than half its radius (the share the physics promises between two
    /// overlap tests) is met wherever along the step that stretch lies. Longer pieces jump over it at some places.
    /// </summary>
    [Theory]
    [InlineData(1f, 400f, 1f / 60f)]
    [InlineData(0.3f, 100f, 1f / 30f)]
    [InlineData(2f, 240f, 1f / 20f)]
    public void A_step_never_carries_the_ball_more_than_half_its_radius_between_two_overlap_tests(float ballScale, float speed, float dt)
    {
        float radius = PhysicsFixture.BallRadius * ballScale, target = 0.2f * radius, stretch = 0.55f * radius;
        float travel = speed * dt;
        // Centre distances from the path at which the two spheres touch along exactly that stretch.
        float side = MathF.Sqrt((radius + target) * (radius + target) - stretch * stretch / 4f);
        const int Places = 24;
        var missed = new List<float>();
        for (int k = 0; k <= Places; k++)
        {
            // The stretch lies wholly inside the step's path, from just after its start to just before its end.
            float margin = 0.01f * radius;
            float along = stretch / 2f + margin + (travel - stretch - 2f * margin) * k / Places;
            var w = TestWorlds.Quiet(physicsStep: dt);
            PhysicsEvents? events = null;
            RigidBody? body = null;
            w.DefineScene("pass", world =>
            {
                var t = world.CreateObject("target");
                t.Position = new Vector3(along, side, 0f);
                var tc = t.AddComponent<Collider>();
                tc.Shape = ShapeDesc.Sphere(target, Vector3.Zero);
                tc.IsTrigger = true;
                var ball = world.CreateObject("ball");
                ball.LocalScale = new Vector3(ballScale);
                ball.AddComponent<Collider>().Shape = ShapeDesc.Sphere(PhysicsFixture.BallRadius, Vector3.Zero);
                body = ball.AddComponent<RigidBody>();
                events = ball.AddComponent<PhysicsEvents>();
            });
            w.LoadSceneNow("pass");
            w.Physics.Gravity = Vector3.Zero;
            w.Physics.Skin = 0f; // touching means exactly the two radii
            body!.Velocity = new Vector3(speed, 0f, 0f);
            w.RunFrame(dt, default);
            Assert.Equal(travel, body.SceneObject.Position.X, 3);
            if (!events!.Seen.Contains("enter target")) missed.Add(along / radius);
        }
        Assert.True(missed.Count == 0, $"the ball (radius {radius}) passed the target unseen with it at {string.Join(", ", missed.Select(m => m.ToString("0.00")))} radii along a step of {travel / radius:0.00}");
    }

    private static float U(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static float Signed(Random rng, float lo, float hi) => (rng.Next(2) == 0 ? -1f : 1f) * U(rng, lo, hi);

    private static ShapeDesc RandomShape(Random rng) => rng.Next(4) switch
    {
        0 => ShapeDesc.Box(new Vector3(U(rng, 0.2f, 4f), U(rng, 0.2f, 4f), U(rng, 0.2f, 4f)), new Vector3(U(rng, -1f, 1f), U(rng, -1f, 1f), U(rng, -1f, 1f))),
        1 => ShapeDesc.Cylinder(U(rng, 0.3f, 4f), U(rng, 0.1f, 2f), new Vector3(U(rng, -1f, 1f), U(rng, -1f, 1f), U(rng, -1f, 1f))),
        2 => SlabOf(rng),
        _ => ShapeDesc.Sphere(U(rng, 0.3f, 3f), new Vector3(U(rng, -1f, 1f), U(rng, -1f, 1f), U(rng, -1f, 1f))),
    };

    private static ShapeDesc SlabOf(Random rng)
    {
        float inner = rng.Next(3) == 0 ? 0f : U(rng, 0.5f, 5f);
        return ShapeDesc.SectorSlab(inner, inner + U(rng, 0.5f, 8f), U(rng, -360f, 360f), rng.Next(4) == 0 ? 360f : U(rng, 10f, 359f), U(rng, 0.2f, 2f));
    }

    private static Quaternion RandomTurn(Random rng) =>
        Quaternion.Normalize(new Quaternion(U(rng, -1f, 1f), U(rng, -1f, 1f), U(rng, -1f, 1f), U(rng, -1f, 1f) + 0.01f));

    /// <summary>
    /// The collider's object under up to two parents. Uneven scales sit only where they keep the shape's axes at
    /// right angles: a parent scaled (a, b, a) with children turned about y (or half turns about x), and the
    /// collider's own axes; round shapes keep equal x and z scales, a sphere equal scales.
    /// </summary>
    private static SceneObject Place(World w, Random rng, ShapeDesc shape)
    {
        bool sphere = shape.Kind == ShapeKind.Sphere, box = shape.Kind == ShapeKind.Box;
        Vector3 OwnScale()
        {
            float a = U(rng, 0.3f, 3f);
            if (sphere) return new Vector3(Signed(rng, a, a), Signed(rng, a, a), Signed(rng, a, a));
            if (!box) return new Vector3(Signed(rng, a, a), Signed(rng, 0.3f, 3f), Signed(rng, a, a));
            return new Vector3(Signed(rng, 0.3f, 3f), Signed(rng, 0.3f, 3f), Signed(rng, 0.3f, 3f));
        }
        var at = new Vector3(U(rng, -20f, 20f), U(rng, -20f, 20f), U(rng, -20f, 20f));
        int depth = rng.Next(3);
        if (depth == 0)
        {
            var alone = w.CreateObject("collider");
            alone.LocalPosition = at;
            alone.LocalRotation = RandomTurn(rng);
            alone.LocalScale = OwnScale();
            return alone;
        }
        var root = w.CreateObject("root");
        root.LocalPosition = at;
        root.LocalRotation = RandomTurn(rng);
        float s0 = Signed(rng, 0.5f, 2f);
        root.LocalScale = new Vector3(s0);
        var parent = root;
        if (depth == 2)
        {
            var mid = w.CreateObject("mid", root);
            mid.LocalPosition = new Vector3(U(rng, -5f, 5f), U(rng, -5f, 5f), U(rng, -5f, 5f));
            mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, U(rng, -7f, 7f));
            float a = U(rng, 0.3f, 3f);
            mid.LocalScale = new Vector3(Signed(rng, a, a), sphere ? Signed(rng, a, a) : Signed(rng, 0.3f, 3f), Signed(rng, a, a));
            parent = mid;
        }
        var o = w.CreateObject("collider", parent);
        o.LocalPosition = new Vector3(U(rng, -3f, 3f), U(rng, -3f, 3f), U(rng, -3f, 3f));
        int quarterTurns = box ? rng.Next(4) : 2 * rng.Next(2);
        var turn = Matrix4x4.CreateRotationX(quarterTurns * MathF.PI / 2f) * Matrix4x4.CreateRotationY(U(rng, -7f, 7f));
        o.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(turn));
        o.LocalScale = OwnScale();
        return o;
    }

    /// <summary>Point-in-shape in the shape's own frame.</summary>
    private static bool Inside(in ShapeDesc s, Vector3 local)
    {
        var p = local - s.Center;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return MathF.Abs(p.X) <= s.HalfExtents.X && MathF.Abs(p.Y) <= s.HalfExtents.Y && MathF.Abs(p.Z) <= s.HalfExtents.Z;
            case ShapeKind.Cylinder:
                return p.X * p.X + p.Z * p.Z <= s.Radius * s.Radius && MathF.Abs(p.Y) <= s.HalfHeight;
            case ShapeKind.Sphere:
                return p.LengthSquared() <= s.Radius * s.Radius;
            default:
                float rho = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                if (rho < s.InnerRadius || rho > s.OuterRadius || p.Y > 0f || p.Y < -s.Thickness) return false;
                if (s.Sweep >= 360f) return true;
                float a = MathF.Atan2(-p.Z, p.X) * 180f / MathF.PI - s.StartAngle;
                a -= 360f * MathF.Floor(a / 360f);
                return a <= s.Sweep;
        }
    }

    private static readonly Vector3[] Directions = MakeDirections(160);

    private static Vector3[] MakeDirections(int n)
    {
        // Evenly spread over the sphere (a golden-angle spiral).
        var d = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / n, r = MathF.Sqrt(1f - y * y), phi = i * 2.3999632f;
            d[i] = new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
        }
        return d;
    }

    private static void RunTrial(Random rng, string label)
    {
        var w = TestWorlds.Quiet();
        var shape = RandomShape(rng);
        bool solidCollider = rng.Next(5) != 0, solidBall = rng.Next(5) != 0;
        float ballScale = U(rng, 0.5f, 1.5f);
        SceneObject? placed = null;
        RigidBody? body = null;
        PhysicsEvents? events = null;
        w.DefineScene("trial", world =>
        {
            placed = Place(world, rng, shape);
            var c = placed.AddComponent<Collider>();
            c.Shape = shape;
            c.IsTrigger = !solidCollider;
            var ball = world.CreateObject("ball");
            ball.LocalScale = new Vector3(ballScale);
            var bc = ball.AddComponent<Collider>();
            bc.Shape = ShapeDesc.Sphere(PhysicsFixture.BallRadius, Vector3.Zero);
            bc.IsTrigger = !solidBall;
            body = ball.AddComponent<RigidBody>();
            events = ball.AddComponent<PhysicsEvents>();
        });
        w.LoadSceneNow("trial");
        float radius = PhysicsFixture.BallRadius * ballScale;
        Matrix4x4.Invert(placed!.LocalToWorld, out var toLocal);

        // Aim at a random point of the shape from outside its bounds, in a random direction.
        ShapeGeometry.LocalBounds(shape, out var min, out var max);
        Vector3 targetLocal;
        do targetLocal = new Vector3(U(rng, min.X, max.X), U(rng, min.Y, max.Y), U(rng, min.Z, max.Z));
        while (!Inside(shape, targetLocal));
        var target = Vector3.Transform(targetLocal, placed.LocalToWorld);
        float reach = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            reach = MathF.Max(reach, Vector3.Distance(Vector3.Transform(corner, placed.LocalToWorld), target));
        }
        var from = Vector3.Normalize(Directions[rng.Next(Directions.Length)] + new Vector3(U(rng, -0.1f, 0.1f), U(rng, -0.1f, 0.1f), U(rng, -0.1f, 0.1f)));
        body!.SceneObject.Position = target + from * (reach + radius + U(rng, 0.5f, 5f));
        float speed = MathF.Exp(U(rng, 0f, MathF.Log(400f)));
        body.Velocity = -from * speed;
        w.Physics.Gravity = rng.Next(2) == 0 ? Vector3.Zero : new Vector3(0f, -120f, 0f);

        bool crossed = false;
        for (int step = 0; step < StepsPerTrial; step++)
        {
            float frame = MathF.Exp(U(rng, MathF.Log(1f / 240f), MathF.Log(0.25f)));
            var before = body.SceneObject.Position;
            long steps = w.Physics.StepCount;
            w.Time.PhysicsStep = frame;
            w.RunFrame(frame, default);
            Assert.True(w.Physics.StepCount == steps + 1, label);
            var after = body.SceneObject.Position;
            string where = $"{label}: {shape.Kind} {(solidCollider ? "solid" : "trigger")}, ball {(solidBall ? "solid" : "trigger")} r {radius:0.###}, " +
                           $"speed {speed:0.#}, step {step} of {frame:0.####} s, from {before} to {after}";

            // The straight path of the step (the real one unless a contact bent it) through the collider's inside.
            float length = Vector3.Distance(before, after);
            int samples = Math.Max(1, (int)MathF.Ceiling(length / 0.01f));
            for (int k = 0; k <= samples && !crossed; k++)
                crossed = Inside(shape, Vector3.Transform(Vector3.Lerp(before, after, k / (float)samples), toLocal));
            if (crossed) Assert.True(events!.Seen.Count > 0, "passed through without an event: " + where);

            if (solidCollider && solidBall)
            {
                // Nothing of the ball shrunk by a small tolerance may lie inside the solid.
                float inner = radius - 0.01f;
                Assert.False(Inside(shape, Vector3.Transform(after, toLocal)), "the centre ended inside: " + where);
                foreach (var d in Directions)
                    foreach (float f in new[] { 0.35f, 0.7f, 1f })
                        Assert.False(Inside(shape, Vector3.Transform(after + d * (inner * f), toLocal)), "ended inside: " + where);
            }
        }
        Assert.Equal(0, w.Log.ErrorCount);
    }
}
