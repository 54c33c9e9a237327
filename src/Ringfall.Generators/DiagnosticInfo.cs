/*
 * Flattens a diagnostic's location into a path and spans, so that it can be compared by value and
 * turned back into a Diagnostic later. TypeModel compares its diagnostics through the equality
 * defined here.
 */
using System;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Ringfall.Generators;

/// <summary>A diagnostic kept as plain values (a Location holds on to the compilation).</summary>
internal sealed class DiagnosticInfo : IEquatable<DiagnosticInfo>
{
    private readonly DiagnosticDescriptor _descriptor;
    private readonly string? _path;
    private readonly TextSpan _span;
    private readonly LinePositionSpan _lines;
    private readonly string[] _args;

    private DiagnosticInfo(DiagnosticDescriptor descriptor, string? path, TextSpan span, LinePositionSpan lines, string[] args)
    {
        _descriptor = descriptor;
        _path = path;
        _span = span;
        _lines = lines;
        _args = args;
    }

    /// <summary>
    /// A null location leaves the path null and both spans at default, which ToDiagnostic turns
    /// into Location.None.
    /// </summary>
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? location, params string[] args)
    {
        var line = location?.GetLineSpan();
        return new DiagnosticInfo(descriptor, line?.Path, location?.SourceSpan ?? default, line?.Span ?? default, args);
    }

    public Diagnostic ToDiagnostic() =>
        Diagnostic.Create(_descriptor, _path is null ? Location.None : Location.Create(_path, _span, _lines), _args);

    /// <summary>
    /// Descriptors match by Id alone; arguments must match in order, so ("A", "B") differs from
    /// ("B", "A").
    /// </summary>
    public bool Equals(DiagnosticInfo? other) =>
        other is not null && _descriptor.Id == other._descriptor.Id && _path == other._path && _span == other._span && _args.SequenceEqual(other._args);

    public override bool Equals(object? obj) => Equals(obj as DiagnosticInfo);

    /// <summary>
    /// Built only from values Equals compares, so equal instances hash alike; differing arguments
    /// merely collide.
    /// </summary>
    public override int GetHashCode() => _descriptor.Id.GetHashCode() ^ _span.GetHashCode();
}
