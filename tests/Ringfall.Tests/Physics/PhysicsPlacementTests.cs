/*
 * Checks that colliders under nested transforms act at the height and angle their combined
 * placement gives them. A shared table pairs a scene builder with the expected resting height, and
 * two theories read it by name: one drops a ball on the collider, the other turns the collider
 * into a trigger and holds the ball still at its face. A third theory builds placements that skew
 * or distort the shape and expects a logged error instead of a collision. The ball stays at x = 0,
 * z = -8, so a collider matters only where it covers that column.
 */
using System.Numerics;
using Ringfall.Platform.Physics;
using Xunit;

namespace Ringfall.Tests.Physics;

/// <summary>
/// Colliders under scaled, mirrored and nested placements: where the ball comes to rest on them, when a still
/// ball overlaps them as triggers, and the error for the placements the physics cannot take.
/// </summary>
public class PhysicsPlacementTests
{
    private const float R = PhysicsFixture.BallRadius;

    /// <summary>A placed collider named "floor", and the height the ball's centre rests at on it (null: no floor under the ball).</summary>
    private sealed record Case(Func<World, Collider> Build, float? RestY);

    /// <summary>
    /// The name "floor" is part of the assertions: it appears in the recorded events and in the
    /// logged error. The collider is returned so that a caller can still make it a trigger.
    /// </summary>
    private static Collider Put(World w, SceneObject under, ShapeDesc shape)
    {
        var floor = w.CreateObject("floor", under);
        var c = floor.AddComponent<Collider>();
        c.Shape = shape;
        return c;
    }

    /// <summary>
    /// Position, turn and scale are relative to the parent, or to the world when the parent is
    /// null. The turn is in degrees about y only, so a case that needs another axis overwrites the
    /// rotation afterwards.
    /// </summary>
    private static SceneObject Holder(World w, string name, SceneObject? parent, Vector3 at, float turn, Vector3 scale)
    {
        var o = w.CreateObject(name, parent);
        o.LocalPosition = at;
        o.LocalRotation = Euler.FromDegrees(0f, turn, 0f);
        o.LocalScale = scale;
        return o;
    }

    private static SceneObject Plain(World w) => w.CreateObject("parent");

    /// <summary>
    /// The top face is at local y = 0, so scaling the height leaves it in place. The ball's column
    /// is 8 from the axis, between the default radii, at 90 degrees; mirroring x turns a sector of
    /// 0 to 80 into 100 to 180 and misses it.
    /// </summary>
    private static ShapeDesc Ring(float inner = 4.5f, float outer = 12.5f, float start = 0f, float sweep = 360f) =>
        ShapeDesc.SectorSlab(inner, outer, start, sweep, 1.2f);

    /// <summary>
    /// Resting heights are the world height of the top face plus R. Boxes take half extents, then a
    /// centre: the raised box tops out at 4 + 0.5 = 4.5 locally, which the 0.5 scale brings to
    /// 2.25.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["slab at the root scaled (2, 0.5, 2)"] = new(w =>
        {
            // Radii 2.25 to 6.25 doubled give 4.5 to 12.5, which covers the ball's column.
            var c = Put(w, Holder(w, "root", null, Vector3.Zero, 0f, Vector3.One), Ring(2.25f, 6.25f));
            c.SceneObject.SetParent(null);
            c.SceneObject.LocalScale = new Vector3(2f, 0.5f, 2f);
            return c;
        }, 0f + R),
        ["box lowered in a child scaled (2, 0.5, 2)"] = new(w =>
            Put(w, Holder(w, "child", null, Vector3.Zero, 0f, new Vector3(2f, 0.5f, 2f)), ShapeDesc.Box(new Vector3(6f, 1f, 6f), new Vector3(0f, -2f, 0f))),
            -0.5f + R),
        ["box raised in a child scaled (2, 0.5, 2) of a plain parent"] = new(w =>
            Put(w, Holder(w, "child", Plain(w), Vector3.Zero, 0f, new Vector3(2f, 0.5f, 2f)), ShapeDesc.Box(new Vector3(6f, 0.5f, 6f), new Vector3(0f, 4f, 0f))),
            2.25f + R),
        ["box raised in a child mirrored in height (1, -1, 1) of a plain parent"] = new(w =>
            Put(w, Holder(w, "child", Plain(w), Vector3.Zero, 0f, new Vector3(1f, -1f, 1f)), ShapeDesc.Box(new Vector3(12f, 0.5f, 12f), new Vector3(0f, 1f, 0f))),
            -0.5f + R),
        ["quarter ring mirrored in x lies on the far side"] = new(w =>
            Put(w, Holder(w, "child", null, Vector3.Zero, 0f, new Vector3(-1f, 1f, 1f)), Ring(start: 0f, sweep: 80f)),
            null),
        ["half ring mirrored in z lies under the ball"] = new(w =>
            Put(w, Holder(w, "child", null, Vector3.Zero, 0f, new Vector3(1f, 1f, -1f)), Ring(start: 180f, sweep: 180f)),
            0f + R),
        ["slab in a turned flat child of a turned wide parent"] = new(w =>
        {
            // The parent's x and z scales are equal, so the child's turn about y causes no shear.
            var parent = Holder(w, "parent", null, new Vector3(0f, 2f, 0f), 30f, new Vector3(2f, 1f, 2f));
            var child = Holder(w, "child", parent, Vector3.Zero, 45f, new Vector3(1f, 0.25f, 1f));
            return Put(w, child, Ring(2.25f, 6.25f));
        }, 2f + R),
        ["box two halved heights down"] = new(w =>
        {
            // The box top is at -2 + 1 = -1 locally, -0.5 after the child's scale, -2.5 after its
            // offset and -1.25 after the parent's scale, which halves the offset too.
            var parent = Holder(w, "parent", null, Vector3.Zero, 0f, new Vector3(1f, 0.5f, 1f));
            var child = Holder(w, "child", parent, new Vector3(0f, -2f, 0f), 0f, new Vector3(1f, 0.5f, 1f));
            return Put(w, child, ShapeDesc.Box(new Vector3(12f, 1f, 12f), new Vector3(0f, -2f, 0f)));
        }, -1.25f + R),
        ["box turned upside down"] = new(w =>
        {
            var parent = Holder(w, "parent", null, Vector3.Zero, 0f, Vector3.One);
            parent.LocalRotation = Euler.FromDegrees(180f, 0f, 0f);
            // The half turn about x maps the box's local heights -1 to 0 onto 0 to 1, so its
            // former underside carries the ball.
            return Put(w, parent, ShapeDesc.Box(new Vector3(12f, 0.5f, 12f), new Vector3(0f, -0.5f, 0f)));
        }, 1f + R),
        ["sphere in a child mirrored and doubled (-2, 2, 2)"] = new(w =>
            Put(w, Holder(w, "child", null, new Vector3(0f, 0f, -8f), 0f, new Vector3(-2f, 2f, 2f)), ShapeDesc.Sphere(1f, Vector3.Zero)),
            2f + R),
    };

    /// <summary>
    /// Only the names go to xunit, as plain strings; the tests look the builders up again in the
    /// table.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_falling_ball_rests_on_the_placed_face_with_one_contact(string name)
    {
        var c = Cases[name];
        var (w, ball, events, _) = PhysicsFixture.Setup(world => c.Build(world), new Vector3(0f, 8f, -8f));
        // 90 frames are 1.5 s; at gravity 120 the 8 unit drop takes under 0.4 s, and a ball that
        // meets nothing falls far below -20.
        PhysicsFixture.Frames(w, 90);
        if (c.RestY is float rest)
        {
            // Exact equality also rejects a second contact while the ball settles.
            Assert.Equal(new[] { "contact floor" }, events.Seen);
            Assert.InRange(ball.SceneObject.Position.Y, rest - 0.03f, rest + 0.03f);
        }
        else
        {
            Assert.Empty(events.Seen);
            Assert.True(ball.SceneObject.Position.Y < -20f);
        }
        // This matters most for the missed ring: a collider left out of the physics would also let
        // the ball fall, but would log an error.
        Assert.Equal(0, w.Log.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void As_a_trigger_the_placed_volume_holds_a_still_ball_just_inside_its_face_and_not_one_just_outside(string name)
    {
        var c = Cases[name];
        if (c.RestY is not float rest) return; // nothing under the ball to overlap
        // The offsets put the ball's surface 0.05 inside or outside the face, and each gets a
        // fresh world so no events carry over.
        foreach (var (dy, expected) in new[] { (-0.05f, new[] { "enter floor" }), (0.05f, Array.Empty<string>()) })
        {
            var (w, ball, events, _) = PhysicsFixture.Setup(world => c.Build(world).IsTrigger = true, new Vector3(0f, rest + dy, -8f));
            // Gravity goes off before the first frame, otherwise the ball would drop into the
            // volume from outside.
            ball.UseGravity = false;
            PhysicsFixture.Frames(w, 3);
            Assert.Equal(expected, events.Seen);
        }
    }

    [Theory]
    [InlineData("box", 45f, 2f, 1f, 1f)]       // a turned child under an unevenly scaled parent is sheared
    [InlineData("cylinder", 0f, 2f, 1f, 1f)]   // a round face would turn elliptic
    [InlineData("slab", 0f, 1f, 1f, 3f)]
    [InlineData("sphere", 0f, 1f, 2f, 1f)]
    public void A_placement_the_shape_cannot_take_is_left_out_with_one_error_naming_the_collider(string kind, float childTurn, float sx, float sy, float sz)
    {
        // The sphere is centred at z = -8 to lie in the ball's path, since it is too small to
        // reach there from the origin.
        var shape = kind switch
        {
            "box" => ShapeDesc.Box(new Vector3(12f, 0.5f, 12f), Vector3.Zero),
            "cylinder" => ShapeDesc.Cylinder(12f, 0.5f, Vector3.Zero),
            "sphere" => ShapeDesc.Sphere(1f, new Vector3(0f, 0f, -8f)),
            _ => Ring(),
        };
        var (w, ball, events, _) = PhysicsFixture.Setup(world =>
        {
            var parent = Holder(world, "parent", null, Vector3.Zero, 0f, new Vector3(sx, sy, sz));
            Put(world, Holder(world, "child", parent, Vector3.Zero, childTurn, Vector3.One), shape);
        }, new Vector3(0f, 4f, -8f));
        PhysicsFixture.Frames(w, 60);
        Assert.Empty(events.Seen);
        // The count is taken after 60 frames, so an error repeated per frame would fail here.
        Assert.Equal(1, w.Log.ErrorCount);
        Assert.True(TestWorlds.Logged(w, "The collider on 'floor' is left out of the physics"));
    }
}
