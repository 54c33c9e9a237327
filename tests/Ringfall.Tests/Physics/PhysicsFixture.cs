using System.Numerics;
using Ringfall.Platform.Physics;

namespace Ringfall.Tests.Physics;

/// <summary>Records the physics events its object receives, in order, as "contact X", "enter X", "exit X".</summary>
internal sealed partial class PhysicsEvents : Component
{
    public readonly List<string> Seen = new();
    protected internal override void OnContactEnter(Contact contact) => Seen.Add("contact " + contact.OtherObject.Name);
    protected internal override void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit " + other.SceneObject.Name);
}

/// <summary>A world with the game's gravity and one ball of radius 0.9 (the game's ball) built after the rest of the scene.</summary>
internal static class PhysicsFixture
{
    public const float BallRadius = 0.9f;

    public static (World World, RigidBody Ball, PhysicsEvents Events, Collider BallCollider) Setup(Action<World> build, Vector3 ballAt, bool trigger = false)
    {
        var w = TestWorlds.Quiet();
        RigidBody? body = null;
        PhysicsEvents? events = null;
        Collider? col = null;
        w.DefineScene("s", world =>
        {
            build(world);
            var ball = world.CreateObject("ball");
            ball.Position = ballAt;
            col = ball.AddComponent<Collider>();
            col.Shape = ShapeDesc.Sphere(BallRadius, Vector3.Zero);
            col.IsTrigger = trigger;
            body = ball.AddComponent<RigidBody>();
            events = ball.AddComponent<PhysicsEvents>();
        });
        w.LoadSceneNow("s");
        w.Physics.Gravity = new Vector3(0f, -120f, 0f);
        return (w, body!, events!, col!);
    }

    public static void Frames(World w, int count, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < count; i++) w.RunFrame(frameTime, default);
    }
}
