using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Ringfall.Generators;

/// <summary>
/// For every class derived from the engine's Component, writes the members the engine calls instead of
/// reflection: which frame hooks the class overrides, and how a clone redirects its references into the cloned
/// hierarchy. The class must be declared partial (so must the classes it is nested in); a class that is not is
/// a build error, never a component that silently does less.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Ringfall.Platform.Scene.Component";

    internal static readonly DiagnosticDescriptor NotPartial = new(
        "RF0001",
        "Component class must be partial",
        "'{0}' derives from Component and must be declared partial (and so must the types it is nested in): its cloning and frame hooks are generated into it",
        "Ringfall.Components",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    internal static readonly DiagnosticDescriptor CannotClone = new(
        "RF0002",
        "Component field cannot be cloned",
        "'{0}.{1}' cannot be copied for a clone: {2}",
        "Ringfall.Components",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax c && c.BaseList is not null,
                static (ctx, ct) => Describe(ctx, ct))
            .Where(static m => m is not null)
            .Collect();

        context.RegisterSourceOutput(types, static (spc, models) =>
        {
            var seen = new HashSet<string>();
            foreach (var m in models)
            {
                // A class declared with its base list in several parts comes once per part.
                if (m is null || !seen.Add(m.HintName)) continue;
                foreach (var d in m.Diagnostics) spc.ReportDiagnostic(d.ToDiagnostic());
                if (m.Source is not null) spc.AddSource(m.HintName, SourceText.From(m.Source, Encoding.UTF8));
            }
        });
    }

    private static TypeModel? Describe(GeneratorSyntaxContext ctx, CancellationToken ct)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) is not INamedTypeSymbol type) return null;
        var component = ctx.SemanticModel.Compilation.GetTypeByMetadataName(ComponentName);
        if (component is null || !DerivesFrom(type, component)) return null;

        string hint = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)
            .Replace("global::", "").Replace('<', '{').Replace('>', '}') + ".g.cs";
        var diagnostics = new List<DiagnosticInfo>();

        if (!IsPartialAllTheWay(type))
        {
            diagnostics.Add(DiagnosticInfo.Create(NotPartial, type.Locations.FirstOrDefault(), type.Name));
            return new TypeModel(hint, null, diagnostics.ToImmutableArray());
        }

        var compilation = ctx.SemanticModel.Compilation;
        // Overriding a protected internal member keeps "internal" only where the engine's internals are visible.
        bool internalAccess = SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, component.ContainingAssembly)
                              || component.ContainingAssembly.GivesAccessTo(compilation.Assembly);
        string access = internalAccess ? "protected internal" : "protected";

        var body = new StringBuilder();
        string self = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        body.AppendLine($"{access} override global::System.Type GeneratedFor => typeof({self});");
        body.AppendLine();
        body.AppendLine($"{access} override global::Ringfall.Platform.Scene.ComponentHooks GeneratedHooks => {Hooks(type, component)};");

        WriteRemap(body, type, compilation, access, diagnostics);

        return new TypeModel(hint, Wrap(type, body.ToString()), diagnostics.ToImmutableArray());
    }

    private static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, baseType)) return true;
        return false;
    }

    private static bool IsPartialAllTheWay(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            foreach (var r in t.DeclaringSyntaxReferences)
                if (r.GetSyntax() is not TypeDeclarationSyntax d || !d.Modifiers.Any(SyntaxKind.PartialKeyword)) return false;
        }
        return true;
    }

    // ------------------------------------------------------------ frame hooks

    private static string Hooks(INamedTypeSymbol type, INamedTypeSymbol component)
    {
        bool frame = false, after = false;
        for (var t = type; t is not null && !SymbolEqualityComparer.Default.Equals(t, component); t = t.BaseType)
        {
            frame |= Overrides(t, "OnFrame");
            after |= Overrides(t, "OnAfterFrame");
        }
        var parts = new List<string>();
        if (frame) parts.Add("global::Ringfall.Platform.Scene.ComponentHooks.Frame");
        if (after) parts.Add("global::Ringfall.Platform.Scene.ComponentHooks.AfterFrame");
        return parts.Count == 0 ? "global::Ringfall.Platform.Scene.ComponentHooks.None" : string.Join(" | ", parts);
    }

    private static bool Overrides(INamedTypeSymbol t, string name) =>
        t.GetMembers(name).OfType<IMethodSymbol>().Any(m => m.IsOverride && m.Parameters.Length == 0);

    // ------------------------------------------------------------ cloning

    private enum CopyKind { None, Reference, Object, Array, List }

    private static void WriteRemap(StringBuilder body, INamedTypeSymbol type, Compilation compilation, string access, List<DiagnosticInfo> diagnostics)
    {
        var sceneObject = compilation.GetTypeByMetadataName("Ringfall.Platform.Scene.SceneObject");
        var component = compilation.GetTypeByMetadataName(ComponentName)!;
        var ilist = compilation.GetTypeByMetadataName("System.Collections.IList");
        var list = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");

        var lines = new List<string>();
        foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
        {
            if (f.IsStatic || f.IsConst) continue;
            var kind = KindOf(f.Type, sceneObject, component, ilist, list, out string? problem);
            if (problem is not null)
            {
                diagnostics.Add(DiagnosticInfo.Create(CannotClone, Where(f), type.Name, NameOf(f), problem));
                continue;
            }
            if (kind == CopyKind.None) continue;
            string call = kind switch
            {
                CopyKind.Reference => "map.Map",
                CopyKind.Object => "map.MapObject",
                CopyKind.Array => "map.CopyArray",
                _ => "map.CopyList",
            };
            if (f.AssociatedSymbol is IPropertySymbol p)
            {
                // An auto-property: through its setter; without one its hidden field cannot be named.
                if (p.SetMethod is null || p.SetMethod.IsInitOnly)
                {
                    diagnostics.Add(DiagnosticInfo.Create(CannotClone, Where(f), type.Name, p.Name, "a get-only auto-property; make it a field or give it a setter"));
                    continue;
                }
                string prop = "this." + Escape(p.Name);
                lines.Add($"{prop} = {call}({prop});");
            }
            else if (f.IsImplicitlyDeclared)
            {
                continue;
            }
            else
            {
                string field = "this." + Escape(f.Name);
                // A readonly field is still the clone's own: it gets its own copy, as the template's constructor gave it one.
                lines.Add(f.IsReadOnly
                    ? $"global::System.Runtime.CompilerServices.Unsafe.AsRef(in {field}) = {call}({field});"
                    : $"{field} = {call}({field});");
            }
        }
        if (lines.Count == 0) return;
        body.AppendLine();
        body.AppendLine($"{access} override void GeneratedRemap(global::Ringfall.Platform.Scene.CloneMap map)");
        body.AppendLine("{");
        body.AppendLine("    base.GeneratedRemap(map);");
        foreach (var l in lines) body.AppendLine("    " + l);
        body.AppendLine("}");
    }

    private static CopyKind KindOf(ITypeSymbol t, INamedTypeSymbol? sceneObject, INamedTypeSymbol component, INamedTypeSymbol? ilist, INamedTypeSymbol? list, out string? problem)
    {
        problem = null;
        if (t.IsValueType || t.SpecialType == SpecialType.System_String) return CopyKind.None;
        if (t.SpecialType == SpecialType.System_Object) return CopyKind.Object;
        if (t is ITypeParameterSymbol)
        {
            problem = "a field typed by a type parameter; give it a concrete type";
            return CopyKind.None;
        }
        if (t is IArrayTypeSymbol array)
        {
            if (array.Rank == 1) return CopyKind.Array;
            problem = "a multi-dimensional array; use a one-dimensional array or a list";
            return CopyKind.None;
        }
        if (t is not INamedTypeSymbol named) return CopyKind.None;
        for (var b = named; b is not null; b = b.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(b, sceneObject) || SymbolEqualityComparer.Default.Equals(b, component))
                return CopyKind.Reference;
        }
        if (named.IsGenericType && ilist is not null && named.AllInterfaces.Contains(ilist, SymbolEqualityComparer.Default))
        {
            if (SymbolEqualityComparer.Default.Equals(named.OriginalDefinition, list)) return CopyKind.List;
            problem = $"a {named.Name} list; use List<T> or an array";
        }
        return CopyKind.None;
    }

    // ------------------------------------------------------------ text

    private static string Wrap(INamedTypeSymbol type, string members)
    {
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t is not null; t = t.ContainingType) chain.Insert(0, t);

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> by Ringfall.Generators: the engine's table for this component class.");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0108, CS0114, CS0618, CS8981");
        string? ns = type.ContainingNamespace.IsGlobalNamespace ? null : type.ContainingNamespace.ToDisplayString();
        if (ns is not null) sb.AppendLine($"namespace {ns};").AppendLine();
        int depth = 0;
        foreach (var t in chain)
        {
            string indent = new(' ', depth * 4);
            sb.AppendLine($"{indent}partial {Keyword(t)} {Escape(t.Name)}{TypeParameters(t)}");
            sb.AppendLine($"{indent}{{");
            depth++;
        }
        string inner = new(' ', depth * 4);
        foreach (var line in members.TrimEnd().Split('\n'))
        {
            string l = line.TrimEnd('\r');
            sb.AppendLine(l.Length == 0 ? "" : inner + l);
        }
        for (int i = depth - 1; i >= 0; i--) sb.AppendLine($"{new string(' ', i * 4)}}}");
        return sb.ToString();
    }

    private static string Keyword(INamedTypeSymbol t) => t.TypeKind switch
    {
        TypeKind.Struct => t.IsRecord ? "record struct" : "struct",
        TypeKind.Interface => "interface",
        _ => t.IsRecord ? "record" : "class",
    };

    private static string TypeParameters(INamedTypeSymbol t) =>
        t.TypeParameters.Length == 0 ? "" : "<" + string.Join(", ", t.TypeParameters.Select(p => Escape(p.Name))) + ">";

    private static string Escape(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static string NameOf(IFieldSymbol f) => f.AssociatedSymbol?.Name ?? f.Name;

    private static Location? Where(IFieldSymbol f) =>
        (f.AssociatedSymbol ?? f).Locations.FirstOrDefault();
}
