namespace Ringfall.Platform.Scene;

/// <summary>
/// Physics layer names to numbers (0 to 31). "Default" is 0. An unknown name gives -1, as the engine
/// hands unknown names through unchanged and leaves the decision to the caller.
/// </summary>
public static class Layers
{
    private static readonly string[] s_names = new string[32];

    static Layers()
    {
        s_names[0] = "Default";
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < s_names.Length; i++)
            if (s_names[i] == name) return i;
        return -1;
    }
}
