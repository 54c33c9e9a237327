namespace Ringfall.Game.Frame;

/// <summary>
/// Class-level access to the one component of type T in the loaded scene: finds it, creates one on a holder
/// object named after the class when the scene has none, and forgets it when it is destroyed.
/// </summary>
public abstract partial class BaseSceneManager<T> : Component where T : BaseSceneManager<T>, new()
{
    private static T? s_instance;

    /// <summary>The scene's T; never unset. Counts the scene's T on every access (a registry, so it stays cheap).</summary>
    public static T Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world is running.");
            if (!Cached(world)) s_instance = world.FindFirst<T>();
            if (world.CountActive<T>() >= 2)
            {
                world.Log.Write("More than 1!");
                return s_instance!;
            }
            if (!Cached(world))
            {
                string name = typeof(T).Name;
                var holder = world.FindObject(name) ?? world.CreateObject(name);
                s_instance = holder.AddComponent<T>();
                world.KeepAcrossLoads(holder);
            }
            return s_instance!;
        }
    }

    protected override void OnDestroy() => s_instance = null;

    // Unset means empty or destroyed; a component of an earlier world (a finished run) counts as destroyed too.
    private static bool Cached(World world) => Exists(s_instance) && ReferenceEquals(s_instance!.SceneObject.World, world);
}
