/*
 * Runs ComponentGenerator inside an in-memory Roslyn compilation and checks its diagnostics, its
 * text and whether the result compiles. Run is the shared path: a test hands it a source string
 * and gets back the generator's own diagnostics, the updated compilation and the generated
 * sources. Compile errors are not among those diagnostics and have to be asked of the compilation,
 * so several tests look at both. Shapes feeds the golden-file theory, and GoldenFolder finds its
 * files in the source tree rather than in the build output, so a refresh rewrites the files next
 * to the tests.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Ringfall.Generators;
using Xunit;

namespace Ringfall.Tests.Engine;

/// <summary>
/// The component generator on small sources: what it writes for a handful of component shapes, kept as golden
/// files; what it cannot write for is a build error naming the class or field; what it writes compiles (nested,
/// generic, readonly and keyword-named cases).
/// </summary>
public class ComponentGeneratorTests
{
    // Set to 1 to write the golden files anew from what the generator writes now (then read the diff).
    private const string RefreshVariable = "RINGFALL_REFRESH_GOLDEN";

    /// <summary>
    /// Each key is both the test case's name and its golden file's name, so a new entry needs a
    /// refresh run before it can pass. Diagnostics are recorded with their line and column, so
    /// moving a line in a refused shape changes its golden file. Columns count from the text after
    /// the raw string's common indentation is removed.
    /// </summary>
    private static readonly Dictionary<string, string> Shapes = new()
    {
        ["Plain"] = """
            public partial class Plain : Component
            {
                public float Speed = 2f;
                public string Label = "";
            }
            """,
        ["Hooks"] = """
            public partial class Spinner : Component { protected override void OnFrame() { } }
            public partial class Follower : Component
            {
                protected override void OnFrame() { }
                protected override void OnAfterFrame() { }
            }
            public sealed partial class FastSpinner : Spinner { }
            """,
        ["Fields"] = """
            public partial class Links : Component
            {
                public SceneObject Target;
                public Links Peer;
                public SceneObject[] Marks = System.Array.Empty<SceneObject>();
                public readonly List<Collider> Glass = new();
                public List<int> Numbers = new();
                public object Payload;
                public Collider Hidden { get; set; }
                public int Count;
                public string Name = "";
                public static SceneObject Shared;
            }
            """,
        ["Nested"] = """
            namespace Shop;
            public partial class Outer<T>
            {
                public partial class Inner : Component
                {
                    public SceneObject @event;
                    protected override void OnAfterFrame() { }
                }
            }
            """,
        ["Uncloneable"] = """
            public partial class Grid : Component
            {
                public SceneObject[,] Cells;
                public SceneObject Fixed { get; }
                public SceneObject Anchor;
            }
            """,
        ["NotPartial"] = """
            public class Loose : Component { }
            public class Holder { public partial class Held : Component { } }
            """,
    };

    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void What_it_writes_for_each_shape_matches_its_golden_file(string shape)
    {
        // The generator's own errors go into the text as header lines, which gives the refused
        // shapes a golden file too. The compile check further down reads the compilation alone, so
        // those errors do not trip it.
        var (diagnostics, output, sources) = Run(Shapes[shape]);
        var text = new StringBuilder();
        foreach (var d in diagnostics)
        {
            // Roslyn counts lines and characters from zero, hence the added ones: position (0, 13)
            // is written as 1:14.
            var at = d.Location.GetLineSpan().StartLinePosition;
            text.Append($"// {d.Id} at {at.Line + 1}:{at.Character + 1}: {d.GetMessage(CultureInfo.InvariantCulture)}\n");
        }
        // Sorting by ordinal name keeps the text independent of the order of generation and of the
        // machine's culture, and the line ends are made the same for every platform.
        foreach (var (hint, source) in sources.OrderBy(g => g.Hint, StringComparer.Ordinal))
            text.Append($"// ---- {hint}\n").Append(source.Replace("\r\n", "\n"));
        string actual = text.ToString();

        // What it writes must compile with the source: a golden file of broken code would bless it.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        string path = Path.Combine(GoldenFolder(), shape + ".txt");
        // A refresh returns before the comparison, so such a run passes whatever the generator
        // wrote. The compile check comes first on purpose: output that does not compile fails
        // there and never reaches the file.
        if (Environment.GetEnvironmentVariable(RefreshVariable) == "1")
        {
            File.WriteAllText(path, actual);
            return;
        }
        Assert.True(File.Exists(path), $"No golden file {path}: run the tests once with {RefreshVariable}=1 and read what it wrote.");
        // The file's line ends are normalised as well, because a checkout may have turned them
        // into CRLF.
        Assert.Equal(File.ReadAllText(path).Replace("\r\n", "\n"), actual);
    }

    /// <summary>
    /// Each source has one fault, and the name expected is that of the component or its member. In
    /// the second source it is Outer that lacks partial, yet the message must name Inner, the
    /// component that cannot be extended inside it.
    /// </summary>
    [Theory]
    [InlineData("public class Plain : Component { }", "RF0001", "'Plain'")]
    [InlineData("public class Outer { public partial class Inner : Component { } }", "RF0001", "'Inner'")]
    [InlineData("public partial class Grid : Component { public SceneObject[,] Cells; }", "RF0002", "'Grid.Cells'")]
    [InlineData("public partial class Fixed : Component { public SceneObject Target { get; } }", "RF0002", "'Fixed.Target'")]
    [InlineData("public partial class Coll : Component { public System.Collections.ObjectModel.Collection<SceneObject> Items = new(); }", "RF0002", "'Coll.Items'")]
    public void What_it_cannot_write_for_is_an_error_that_names_it(string source, string id, string names)
    {
        var (diagnostics, _, _) = Run(source);
        var d = Assert.Single(diagnostics);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(names, d.GetMessage());
    }

    [Fact]
    public void What_it_writes_compiles()
    {
        // The members are forms for which careless output would not compile: names that are
        // keywords without their @, a readonly list that can be filled but not assigned, a class
        // nested in a generic one, and a base class constrained to its own subclass.
        const string source = """
            public partial class Outer<T>
            {
                public partial class Inner : Component
                {
                    public readonly List<SceneObject> Items = new();
                    public SceneObject @event;
                    public Component[] Parts = System.Array.Empty<Component>();
                    public object Anything;
                    public SceneObject Settable { get; set; }
                    private void @checked() { }
                    public IEnumerator<Wait> Routine() { yield break; }
                    protected override void OnAfterFrame() { }
                }
            }
            public abstract partial class Keeper<T> : Component where T : Keeper<T> { protected override void OnFrame() { } }
            public sealed partial class Kept : Keeper<Kept> { }
            """;
        var (diagnostics, output, _) = Run(source);
        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // The two trees taken off are the usings and the source that Run passes in. The three left
        // belong to Inner, Keeper and Kept; Outer is no component and gets none.
        Assert.Equal(3, output.SyntaxTrees.Count() - 2); // one generated file per component class
    }

    [Fact]
    public void A_field_typed_by_a_type_parameter_is_an_error()
    {
        // The constraint to Component does not help: a field whose type is the parameter itself is
        // refused with the same id as a field that cannot be cloned.
        var (diagnostics, _, _) = Run("public abstract partial class Keeper<T> : Component where T : Component { public T Self; }");
        Assert.Equal("RF0002", Assert.Single(diagnostics).Id);
    }

    // A sequence or a delayed call is given its routine or method, never a name alone: a misspelt name must
    // fail the build, not log an error when the player reaches it.
    [Theory]
    [InlineData("StartSequence(\"Countdown\");", "CS1503")]
    [InlineData("Invoke(\"Reload\", 1f);", "CS7036")]
    public void A_sequence_or_delayed_call_by_a_name_alone_does_not_compile(string call, string error)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces stay part
        // of the C# source. The first case gives Go the body StartSequence("Countdown");.
        var (diagnostics, output, _) = Run($$"""
            public partial class Caller : Component
            {
                public IEnumerator<Wait> Countdown() { yield break; }
                public void Reload() { }
                public void Go() { {{call}} }
            }
            """);
        // The generator must accept the class, so that the error counted next can come from the
        // call alone. CS1503 is an argument of the wrong type and CS7036 a required argument left
        // out.
        Assert.Empty(diagnostics);
        Assert.Equal(error, Assert.Single(output.GetDiagnostics(), d => d.Severity == DiagnosticSeverity.Error).Id);
    }

    private static (ImmutableArray<Diagnostic> Diagnostics, Compilation Output, List<(string Hint, string Source)> Sources) Run(string source)
    {
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        // The usings apart, so that the line numbers of a diagnostic are those of the source.
        var usings = CSharpSyntaxTree.ParseText("global using System.Collections.Generic; global using Ringfall.Platform.Physics; global using Ringfall.Platform.Scene; global using Ringfall.Platform.Sequences;", options);
        var tree = CSharpSyntaxTree.ParseText(source, options);
        // The runtime lists its assemblies in one string joined by the path separator. Referencing
        // them all gives the probe the class library the tests run on, and the assembly that holds
        // Component is added to it.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location));
        // With nullable enabled, a field such as Target without an initial value draws a warning.
        // That is why the tests filter for errors instead of expecting no diagnostics at all.
        var compilation = CSharpCompilation.Create("Probe", new[] { usings, tree }, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new ComponentGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // A driver is immutable: the run's results are in the driver that the call returned, not
        // in the one that was created. Single holds because one generator was given to it.
        var sources = driver.GetRunResult().Results.Single().GeneratedSources
            .Select(g => (g.HintName, g.SourceText.ToString()))
            .ToList();
        return (diagnostics, output, sources);
    }

    private static string GoldenFolder()
    {
        // Climbs from the folder of the test binaries to the first one holding the solution file,
        // so it works for any build configuration but throws when the binaries run outside the
        // source tree.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ringfall.slnx"))) return Path.Combine(d.FullName, "tests", "Ringfall.Tests", "Engine", "GeneratorOutput");
        throw new DirectoryNotFoundException("Ringfall.slnx not found above " + AppContext.BaseDirectory);
    }
}
