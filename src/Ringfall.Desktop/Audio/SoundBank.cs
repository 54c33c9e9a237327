using Raylib_cs;
using Ringfall.Desktop.Diagnostics;
using Ringfall.Platform;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// Plays the game's audio events after each frame, with their pitch and volume times the master volume.
/// Each clip has a few voices so that quick repeats overlap instead of cutting each other off. Without an
/// audio device the game runs silent, after one line in the log.
/// </summary>
internal sealed unsafe class SoundBank : IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<string, Voices> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _lastVoice = new(ReferenceEqualityComparer.Instance);
    private bool _deviceOpen;

    private sealed class Voices
    {
        public readonly Sound[] Sounds = new Sound[VoicesPerClip];
        public int Next;
    }

    public bool Ready => _deviceOpen && _clips.Count > 0;

    /// <summary>Makes the clips, tells the game their lengths, and opens the audio device if there is one.</summary>
    public void Load(World world)
    {
        var samples = new Dictionary<string, short[]>(StringComparer.Ordinal);
        foreach (var clip in ToneSynth.Clips)
        {
            var s = ToneSynth.Make(clip);
            samples[clip] = s;
            world.Audio.SetLength(clip, s.Length / (float)ToneSynth.SampleRate);
        }

        // raylib reports a missing device with several lines of its own; keep them out and say it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Begin();
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpen = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            AlsaQuiet.End();
            Raylib.SetTraceLogLevel(RaylibLog.Level);
        }
        if (!_deviceOpen)
        {
            Console.Error.WriteLine("Ringfall: no audio device; playing without sound.");
            return;
        }
        foreach (var (clip, s) in samples)
        {
            var voices = new Voices();
            fixed (short* p = s)
            {
                var wave = new Wave { SampleCount = (uint)s.Length, SampleRate = ToneSynth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                voices.Sounds[0] = Raylib.LoadSoundFromWave(wave);
            }
            for (int i = 1; i < VoicesPerClip; i++) voices.Sounds[i] = Raylib.LoadSoundAlias(voices.Sounds[0]);
            _clips[clip] = voices;
        }
    }

    /// <summary>After a frame: starts and stops what the frame asked for.</summary>
    public void Play(World world)
    {
        if (!Ready) return;
        var events = world.Audio.Events;
        float master = Math.Clamp(world.Audio.MasterVolume, 0f, 1f);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Stop)
            {
                if (_lastVoice.TryGetValue(e.Source, out var playing)) Raylib.StopSound(playing);
                continue;
            }
            if (master <= 0f || !_clips.TryGetValue(e.Clip, out var voices)) continue;
            var sound = voices.Sounds[voices.Next];
            voices.Next = (voices.Next + 1) % VoicesPerClip;
            Raylib.SetSoundPitch(sound, Math.Clamp(e.Pitch, 0.1f, 4f));
            Raylib.SetSoundVolume(sound, Math.Clamp(e.Volume, 0f, 1f) * master);
            Raylib.PlaySound(sound);
            _lastVoice[e.Source] = sound;
        }
        if (_lastVoice.Count > 64) _lastVoice.Clear();
    }

    public void Dispose()
    {
        if (!_deviceOpen) return;
        foreach (var v in _clips.Values)
        {
            for (int i = 1; i < VoicesPerClip; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }
}
