namespace Ringfall.Platform.Sequences;

/// <summary>A running timed sequence of a component. Pooled by the sequencer: do not keep it after it ended.</summary>
public sealed class Sequence
{
    internal Component Owner = null!;
    internal IEnumerator<Wait> Routine = null!;
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long LastStepFrame;

    public string? Name { get; internal set; }

    public bool Running { get; internal set; }
}
