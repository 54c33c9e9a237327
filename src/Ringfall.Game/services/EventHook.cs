namespace Ringfall.Game.Services;

/// <summary>A list of parameterless listeners set on the scene, invoked as a whole in the order they were added.</summary>
public sealed class EventHook
{
    public readonly List<Action> Listeners = new();

    public void AddListener(Action listener) => Listeners.Add(listener);

    /// <summary>Runs every listener; with none nothing happens. Main thread.</summary>
    public void Invoke()
    {
        for (int i = 0; i < Listeners.Count; i++) Listeners[i]();
    }
}
