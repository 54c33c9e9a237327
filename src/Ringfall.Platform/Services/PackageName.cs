using System.Text.RegularExpressions;

namespace Ringfall.Platform.Services;

/// <summary>An app's package name as stores know it: dot-separated words of letters, digits and underscores, each starting with a letter.</summary>
public static partial class PackageName
{
    public static bool IsValid(string id) => id.Length <= 255 && Pattern().IsMatch(id);

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
