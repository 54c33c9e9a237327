namespace Ringfall.Game.Frame;

/// <summary>The persistent variant of the scene singleton: the same lookup, with a log line at first use. No destroy step.</summary>
public abstract partial class BaseGameManager<T> : Component where T : BaseGameManager<T>, new()
{
    private static T? s_instance;

    public static T GetInstance()
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        if (!Cached(world))
        {
            world.Log.Write("Instance new");
            s_instance = world.FindFirst<T>();
        }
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

    // Unset means empty or destroyed; a component of an earlier world (a finished run) counts as destroyed too.
    private static bool Cached(World world) => Exists(s_instance) && ReferenceEquals(s_instance!.SceneObject.World, world);
}
