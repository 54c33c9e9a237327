using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Ringfall.Generators;
using Ringfall.Platform;
using Xunit;

namespace Ringfall.Tests.Engine;

/// <summary>
/// The component generator on small sources: what it cannot write for is a build error naming the class or
/// field, and what it writes compiles (nested, generic, readonly and keyword-named cases).
/// </summary>
public class ComponentGeneratorTests
{
    [Theory]
    [InlineData("public class Plain : Component { }", "RF0001", "'Plain'")]
    [InlineData("public class Outer { public partial class Inner : Component { } }", "RF0001", "'Inner'")]
    [InlineData("public partial class Grid : Component { public SceneObject[,] Cells; }", "RF0002", "'Grid.Cells'")]
    [InlineData("public partial class Fixed : Component { public SceneObject Target { get; } }", "RF0002", "'Fixed.Target'")]
    [InlineData("public partial class Coll : Component { public System.Collections.ObjectModel.Collection<SceneObject> Items = new(); }", "RF0002", "'Coll.Items'")]
    public void What_it_cannot_write_for_is_an_error_that_names_it(string source, string id, string names)
    {
        var (diagnostics, _) = Run(source);
        var d = Assert.Single(diagnostics);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(names, d.GetMessage());
    }

    [Fact]
    public void What_it_writes_compiles()
    {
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
        var (diagnostics, output) = Run(source);
        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        Assert.Equal(3, output.SyntaxTrees.Count() - 1); // one generated file per component class
    }

    [Fact]
    public void A_field_typed_by_a_type_parameter_is_an_error()
    {
        var (diagnostics, _) = Run("public abstract partial class Keeper<T> : Component where T : Component { public T Self; }");
        Assert.Equal("RF0002", Assert.Single(diagnostics).Id);
    }

    private static (ImmutableArray<Diagnostic> Diagnostics, Compilation Output) Run(string source)
    {
        var tree = CSharpSyntaxTree.ParseText(
            "using System.Collections.Generic; using Ringfall.Platform;\n" + source,
            new CSharpParseOptions(LanguageVersion.Latest));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location));
        var compilation = CSharpCompilation.Create("Probe", new[] { tree }, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create(new ComponentGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output);
    }
}
