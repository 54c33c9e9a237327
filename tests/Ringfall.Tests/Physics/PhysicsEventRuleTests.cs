/*
 * Runs small worlds from PhysicsFixture.Setup, each with a ball at (0, 0, -8) and one other
 * collider, and compares the recorded events with an expected list. In the first test the ball
 * starts inside a trigger box: one frame brings the enter event, the row's Act changes the world
 * through a Ctx, and five more frames show what follows. The second test moves a block onto a
 * resting ball and also checks whether the ball was pushed.
 */
using System.Numerics;
using Ringfall.Platform.Physics;
using Xunit;

namespace Ringfall.Tests.Physics;

/// <summary>
/// How a pair ends, one row a way: only moving apart raises trigger-exit; a side that stops taking part ends it
/// silently; a flipped trigger flag starts the pair again as the new kind. And what a kinematic body is told.
/// </summary>
public partial class PhysicsEventRuleTests
{
    private sealed partial class DestroyOnEnter : Component
    {
        /// <summary>
        /// Removes the volume while its enter event is still being handled, so the later steps of
        /// that frame run without it.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => World.Destroy(SceneObject);
    }

    /// <summary>
    /// What an Act may change. Holder is the parent of Volume, so deactivating it reaches the
    /// collider from above.
    /// </summary>
    private sealed record Ctx(World World, RigidBody Ball, Collider BallCollider, SceneObject Holder, SceneObject Volume, Collider VolumeCollider);

    /// <summary>
    /// After lists only what follows the first "enter volume"; an empty array means that the pair
    /// ends without a word.
    /// </summary>
    private sealed record Row(Action<Ctx> Act, string[] After, bool DestroysItselfOnEnter = false);

    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["the volume moves away"] = new(c => c.Volume.Position += new Vector3(0f, 50f, 0f), new[] { "exit volume" }),
        ["the ball moves away"] = new(c => c.Ball.SceneObject.Position += new Vector3(0f, 50f, 0f), new[] { "exit volume" }),
        ["the volume's collider is switched off"] = new(c => c.VolumeCollider.Enabled = false, Array.Empty<string>()),
        ["the volume's collider is switched off and on again"] = new(c =>
        {
            c.VolumeCollider.Enabled = false;
            // A frame has to run while the collider is off; otherwise no step would see it off,
            // and the second enter event would have no cause.
            c.World.RunFrame(1f / 60f, default);
            c.VolumeCollider.Enabled = true;
        }, new[] { "enter volume" }),
        ["the volume is deactivated"] = new(c => c.Volume.SetActive(false), Array.Empty<string>()),
        ["the volume's parent is deactivated"] = new(c => c.Holder.SetActive(false), Array.Empty<string>()),
        ["the volume is destroyed"] = new(c => c.World.Destroy(c.Volume), Array.Empty<string>()),
        ["the volume destroys itself in its enter handler with more steps in the frame"] = new(_ => { }, Array.Empty<string>(), DestroysItselfOnEnter: true),
        ["the ball's body is switched off"] = new(c => c.Ball.Enabled = false, Array.Empty<string>()),
        ["the ball's collider is switched off"] = new(c => c.BallCollider.Enabled = false, Array.Empty<string>()),
        ["the volume becomes solid"] = new(c => c.VolumeCollider.IsTrigger = false, new[] { "contact volume" }),
        ["the ball turns kinematic"] = new(c => c.Ball.IsKinematic = true, Array.Empty<string>()),
        ["the ball turns kinematic and the volume solid"] = new(c =>
        {
            // Both flags change before the next step runs, so the "contact volume" that a solid
            // volume gives a dynamic ball is not expected here.
            c.Ball.IsKinematic = true;
            c.VolumeCollider.IsTrigger = false;
        }, Array.Empty<string>()),
        ["a scene load that keeps the ball"] = new(c =>
        {
            // Has to come before the load, which the ball must outlive for its events to be
            // followed afterwards.
            c.World.KeepAcrossLoads(c.Ball.SceneObject);
            c.World.LoadScene("empty");
        }, Array.Empty<string>()),
    };

    /// <summary>
    /// Only names are handed to xUnit, since a Row holds a delegate, which it cannot serialize to
    /// list each case by itself; the test looks the Row up again.
    /// </summary>
    public static TheoryData<string> RowNames => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(RowNames))]
    public void A_trigger_pair_ends_with_an_exit_only_when_its_colliders_move_apart(string name)
    {
        var row = Rows[name];
        Collider? volumeCollider = null;
        SceneObject? holder = null;
        var (w, ball, events, ballCollider) = PhysicsFixture.Setup(world =>
        {
            holder = world.CreateObject("holder");
            var volume = world.CreateObject("volume", holder);
            volume.Position = new Vector3(0f, 0f, -8f);
            volumeCollider = volume.AddComponent<Collider>();
            volumeCollider.Shape = ShapeDesc.Box(new Vector3(2f), Vector3.Zero);
            volumeCollider.IsTrigger = true;
            if (row.DestroysItselfOnEnter) volume.AddComponent<DestroyOnEnter>();
        }, new Vector3(0f, 0f, -8f));
        w.DefineScene("empty", _ => { });
        // Without gravity nothing but the row's Act disturbs the pair, so an exit cannot come from
        // the ball falling.
        ball.UseGravity = false;

        // Three physics steps a frame, so that steps follow the handlers within the same frame.
        const float frame = 3f / 60f;
        w.RunFrame(frame, default);
        // One enter event, although the frame held three steps with the two overlapping: staying
        // inside does not repeat it.
        Assert.Equal(new[] { "enter volume" }, events.Seen);
        row.Act(new Ctx(w, ball, ballCollider, holder!, volumeCollider!.SceneObject, volumeCollider));
        PhysicsFixture.Frames(w, 5, frame);
        // Skips the enter event already checked above. The whole remaining list is compared, so a
        // stray event fails the row as surely as a missing one.
        Assert.Equal(row.After, events.Seen.Skip(1));
    }

    /// <summary>
    /// A trigger reports itself whether or not the ball is kinematic, and never pushes it; a solid
    /// block reports a contact and pushes only when the ball is not kinematic.
    /// </summary>
    [Theory]
    [InlineData(true, false, new string[0], false)]   // a dead ball: a solid moving onto it neither pushes it nor tells it
    [InlineData(true, true, new[] { "enter block" }, false)]
    [InlineData(false, false, new[] { "contact block" }, true)]
    [InlineData(false, true, new[] { "enter block" }, false)]
    public void A_collider_moving_onto_a_still_ball(bool kinematic, bool trigger, string[] expected, bool pushed)
    {
        Collider? block = null;
        var (w, ball, events, _) = PhysicsFixture.Setup(world =>
        {
            var o = world.CreateObject("block");
            o.Position = new Vector3(0f, 10f, -8f);
            block = o.AddComponent<Collider>();
            block.Shape = ShapeDesc.Box(new Vector3(3f, 0.5f, 3f), Vector3.Zero);
            block.IsTrigger = trigger;
        }, new Vector3(0f, 0f, -8f));
        ball.UseGravity = false;
        ball.IsKinematic = kinematic;
        // The block is still 10 above the ball here, so whatever is recorded comes from the move
        // that follows.
        PhysicsFixture.Frames(w, 2);
        block!.SceneObject.Position = new Vector3(0f, 0.2f, -8f); // the block's lower face sweeps down past the ball's centre
        PhysicsFixture.Frames(w, 3);
        Assert.Equal(expected, events.Seen);
        // Exact comparison is enough: with no gravity, a ball that nothing pushes keeps its
        // starting position unchanged.
        Assert.Equal(pushed, ball.SceneObject.Position != new Vector3(0f, 0f, -8f));
    }
}
