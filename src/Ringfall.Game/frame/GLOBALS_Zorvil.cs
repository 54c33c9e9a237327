namespace Ringfall.Game.Frame;

/// <summary>Counters shared by components and kept across scene reloads, for the run of the application.</summary>
public class GLOBALS_Zorvil
{
    /// <summary>The score shown to the player.</summary>
    public static int scoreNew;

    /// <summary>Index of the promoted app shown by the cross-promotion icon.</summary>
    public static int adCounter;

    protected GLOBALS_Zorvil() { }
}
