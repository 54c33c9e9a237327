namespace Ringfall.Platform.Scene;

/// <summary>The tags the project defines; objects may only take a defined tag.</summary>
public static class Tags
{
    private static readonly HashSet<string> s_defined = new(StringComparer.Ordinal) { "Untagged" };

    public static bool IsDefined(string tag) => s_defined.Contains(tag);

    public static void Define(string tag) => s_defined.Add(tag);
}
