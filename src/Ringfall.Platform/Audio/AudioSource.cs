namespace Ringfall.Platform.Audio;

/// <summary>
/// Plays one named clip at a pitch; the host turns plays into sound. A looping source plays until it is
/// stopped, and stops with its object: a loop left running on a hidden or destroyed object would never end.
/// </summary>
public sealed partial class AudioSource : Component
{
    public string Clip = "";

    /// <summary>Playback rate: 2 plays the clip an octave higher, in half the time.</summary>
    public float Pitch = 1f;

    public float Volume = 1f;

    /// <summary>Repeat the clip until <see cref="Stop"/> (or until the source's object is deactivated).</summary>
    public bool Loop;

    public int PlayCount { get; private set; }

    private double _startedAt = -1;

    public bool IsPlaying => _startedAt >= 0
        && (Loop || World.Time.RealSeconds - _startedAt < World.Audio.LengthOf(Clip) / MathF.Max(Pitch, 0.01f));

    public void Play()
    {
        PlayCount++;
        _startedAt = World.Time.RealSeconds;
        World.Audio.Enqueue(new AudioEvent(this, Clip, Pitch, Volume, false));
    }

    public void Stop()
    {
        if (_startedAt < 0) return;
        _startedAt = -1;
        World.Audio.Enqueue(new AudioEvent(this, Clip, Pitch, Volume, true));
    }

    // A one-shot plays out (a click as its panel closes); a loop has no end of its own.
    protected internal override void OnDisable()
    {
        if (Loop) Stop();
    }
}

/// <summary>A play or a stop of a source, for the host to act on after the frame.</summary>
public readonly record struct AudioEvent(AudioSource Source, string Clip, float Pitch, float Volume, bool Stop);

/// <summary>The listener's master volume and the plays of the frame.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);

    /// <summary>Master volume of the listener, 0..1; 0 silences every source.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Plays and stops of the current frame, for the host to act on after the frame.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Every play of every source since the world began (a button tells by it whether its handler sounded).</summary>
    public long PlaysSoFar { get; private set; }

    /// <summary>Set by the host (or the game) once the clips are known.</summary>
    public void SetLength(string clip, float seconds) => _lengths[clip] = seconds;

    public float LengthOf(string clip) => _lengths.TryGetValue(clip, out var s) ? s : 0.3f;

    internal void Enqueue(in AudioEvent e)
    {
        if (!e.Stop) PlaysSoFar++;
        // Headless runs play thousands of sounds; keep only what a host could still play this frame. A stop
        // is always kept: a loop that missed its stop would play on for good.
        if (_events.Count < 64 || e.Stop) _events.Add(e);
    }

    /// <summary>Start of a frame: the host has had the last frame's events.</summary>
    internal void BeginFrame() => _events.Clear();
}
