using System;
using System.Collections.Immutable;
using System.Linq;

namespace Ringfall.Generators;

/// <summary>What the generator writes for one class: compared by value, so an unchanged class is not written again.</summary>
internal sealed class TypeModel : IEquatable<TypeModel>
{
    public TypeModel(string hintName, string? source, ImmutableArray<DiagnosticInfo> diagnostics)
    {
        HintName = hintName;
        Source = source;
        Diagnostics = diagnostics;
    }

    public string HintName { get; }

    public string? Source { get; }

    public ImmutableArray<DiagnosticInfo> Diagnostics { get; }

    public bool Equals(TypeModel? other) =>
        other is not null && HintName == other.HintName && Source == other.Source && Diagnostics.SequenceEqual(other.Diagnostics);

    public override bool Equals(object? obj) => Equals(obj as TypeModel);

    public override int GetHashCode() => HintName.GetHashCode() ^ (Source?.GetHashCode() ?? 0);
}
