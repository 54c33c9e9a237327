using System.Text.RegularExpressions;
using Ringfall.Tests.Window;
using Xunit;

namespace Ringfall.Tests.Engine;

/// <summary>
/// Every file of the engine and the game declares the namespace of its folder, and that namespace is among the
/// global usings its project hands on: a new file written without one would land in the global namespace and
/// still compile.
/// </summary>
public partial class NamespaceTests
{
    [Theory]
    [InlineData("src/Ringfall.Platform", "Ringfall.Platform")]
    [InlineData("src/Ringfall.Game", "Ringfall.Game")]
    public void Each_file_declares_the_namespace_of_its_folder(string project, string rootNamespace)
    {
        string dir = Path.Combine(GameProcess.RepoRoot(), project);
        string props = File.ReadAllText(Path.Combine(dir, "Namespaces.props"));
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(dir, file);
            var folders = Path.GetDirectoryName(rel)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            if (folders.Length > 0 && folders[0] is "bin" or "obj") continue;
            string expected = string.Join('.', folders.Select(f => char.ToUpperInvariant(f[0]) + f[1..]).Prepend(rootNamespace));
            var declared = Declaration().Match(File.ReadAllText(file));
            if (!declared.Success || declared.Groups[1].Value != expected) wrong.Add($"{rel}: {(declared.Success ? declared.Groups[1].Value : "none")}, not {expected}");
            else if (folders.Length > 0 && !props.Contains($"<Using Include=\"{expected}\" />", StringComparison.Ordinal)) wrong.Add($"{rel}: {expected} missing from Namespaces.props");
        }
        Assert.Empty(wrong);
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Declaration();
}
