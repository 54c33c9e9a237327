using System.Numerics;
using Ringfall.Platform.Physics;
using Xunit;

namespace Ringfall.Tests.Physics;

/// <summary>The physics as a whole: one falling sphere against colliders placed under parents.</summary>
public partial class PhysicsWorldTests
{
    private static (World World, RigidBody Ball, PhysicsEvents Events, Collider BallCollider) Setup(Action<World> build, Vector3 ballAt, bool trigger = false) =>
        PhysicsFixture.Setup(build, ballAt, trigger);

    /// <summary>A ring segment under a turned parent (like a layer of a turning tower).</summary>
    /// <summary>The segment's origin sits <paramref name="originDepth"/> below its top face, as in the game's layers.</summary>
    private static void Ring(World world, string name, float y, float turn, bool trigger = false, float start = 0f, float sweep = 360f, float originDepth = 0f)
    {
        var layer = world.CreateObject(name + " layer");
        layer.LocalRotation = Euler.FromDegrees(0f, turn, 0f);
        layer.Position = new Vector3(0f, y, 0f);
        var seg = world.CreateObject(name, layer);
        seg.LocalPosition = new Vector3(0f, -originDepth, 0f);
        var c = seg.AddComponent<Collider>();
        c.Shape = ShapeDesc.SectorSlab(4.5f, 12.5f, start, sweep, 1.2f) with { Center = new Vector3(0f, originDepth, 0f) };
        c.IsTrigger = trigger;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(37f, 0.88f)]
    [InlineData(7200.5f, 6f)]
    public void A_falling_ball_lands_on_a_solid_ring_once_whatever_the_turn_of_its_parent(float turn, float originDepth)
    {
        var (w, ball, events, _) = Setup(world => Ring(world, "ring", 0f, turn, originDepth: originDepth), new Vector3(0f, 5f, -8f));
        for (int i = 0; i < 90; i++) w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "contact ring" }, events.Seen);
        Assert.InRange(ball.SceneObject.Position.Y, 0.85f, 0.95f); // resting on the top face
        Assert.InRange(ball.Velocity.Y, -3f, 0.5f);
    }

    [Fact]
    public void A_ball_over_the_gap_of_a_ring_falls_through_it()
    {
        // The ball at z = -8 sits at 90 degrees; the ring leaves 60..120 open.
        var (w, ball, events, _) = Setup(world => Ring(world, "ring", 0f, 0f, start: 120f, sweep: 300f), new Vector3(0f, 5f, -8f));
        for (int i = 0; i < 60; i++) w.RunFrame(1f / 60f, default);
        Assert.Empty(events.Seen);
        Assert.True(ball.SceneObject.Position.Y < -5f);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(120f)]
    public void A_fast_trigger_ball_reports_entering_and_leaving_a_thin_volume(float speed)
    {
        var (w, ball, events, _) = Setup(world => Ring(world, "volume", 0f, 0f), new Vector3(0f, 6f, -8f), trigger: true);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0f, -speed, 0f);
        for (int i = 0; i < 30; i++) w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "enter volume", "exit volume" }, events.Seen);
    }

    [Fact]
    public void A_volume_switched_off_while_overlapped_says_nothing_and_a_new_one_is_found_after_a_move()
    {
        var (w, ball, events, _) = Setup(world => Ring(world, "volume", 0f, 0f, trigger: true), new Vector3(0f, 0f, -8f));
        ball.IsKinematic = true;
        w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "enter volume" }, events.Seen);
        w.FindObject("volume")!.GetComponent<Collider>()!.Enabled = false;
        w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "enter volume" }, events.Seen);

        // A collider added later, far away, and then moved under the ball is found: the bounds follow it.
        var late = w.CreateObject("late");
        late.Position = new Vector3(0f, 50f, 0f);
        late.AddComponent<Collider>().Shape = ShapeDesc.Box(new Vector3(2f), Vector3.Zero);
        late.GetComponent<Collider>()!.IsTrigger = true;
        w.RunFrame(1f / 60f, default);
        late.Position = new Vector3(0f, 0f, -8f);
        w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "enter volume", "enter late" }, events.Seen);

        // The same for a collider that moves under its parent: the parent's bounds follow the child.
        var holder = w.CreateObject("holder");
        var child = w.CreateObject("child", holder);
        child.LocalPosition = new Vector3(0f, 50f, -8f);
        var cc = child.AddComponent<Collider>();
        cc.Shape = ShapeDesc.Box(new Vector3(1f), Vector3.Zero);
        cc.IsTrigger = true;
        w.RunFrame(1f / 60f, default);
        child.LocalPosition = new Vector3(0f, 0f, -8f);
        w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "enter volume", "enter late", "enter child" }, events.Seen);
    }

    [Fact]
    public void Making_the_ball_solid_inside_a_segment_starts_a_contact_and_pushes_it_up()
    {
        var (w, ball, events, col) = Setup(world => Ring(world, "ring", 0f, 0f), new Vector3(0f, -0.2f, -8f), trigger: true);
        ball.UseGravity = false;
        w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "enter ring" }, events.Seen);
        col.IsTrigger = false;
        w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "enter ring", "contact ring" }, events.Seen);
        Assert.True(ball.SceneObject.Position.Y > 0.5f);
    }

    [Theory]
    [InlineData(14f)]
    [InlineData(40f)]
    public void A_ball_driven_into_a_notch_narrower_than_itself_stops_outside_the_solid(float speed)
    {
        // A ring with a 110 degree gap whose inner corners are closer than the ball is wide: pushing out of one
        // corner presses the ball into the other.
        var shape = ShapeDesc.SectorSlab(1.4134f, 2.37f, 140.78f, 249.69f, 5.67f);
        var (w, ball, events, _) = Setup(world => world.CreateObject("notch").AddComponent<Collider>().Shape = shape, Vector3.Zero);
        ball.SceneObject.LocalScale = new Vector3(1.35f);
        float a = 85.6f * MathF.PI / 180f;
        var inward = -new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
        ball.SceneObject.Position = new Vector3(0f, -2.8f, 0f) - inward * 4f;
        ball.UseGravity = false;
        ball.Velocity = inward * speed;
        for (int i = 0; i < 30; i++) w.RunFrame(1f / 60f, default);
        Assert.Equal(new[] { "contact notch" }, events.Seen);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        ShapeGeometry.SphereContact(shape, ball.SceneObject.Position, 0.9f * 1.35f, 0f, out _, out float depth);
        Assert.True(depth < 1e-3f, $"the ball overlaps the notch by {depth}");
    }
}
