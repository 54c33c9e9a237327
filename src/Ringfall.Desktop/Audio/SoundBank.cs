using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringfall.Desktop.Diagnostics;
using Ringfall.Host.Audio;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// Plays the game's audio events after each frame, with their pitch and volume; the game's master volume is
/// the listener's. A one-shot clip has several voices, so the passes of a fast streak ring over each other
/// instead of cutting each other off; a looping clip streams until its source stops it, then fades out.
/// The mix goes through a peak limiter on the audio thread. Without an audio device the game runs silent,
/// after one line in the log.
/// </summary>
internal sealed unsafe class SoundBank : IDisposable
{
    // A streak passes a layer every 0.1 s at most and a pass rings for under 0.25 s: eight voices are
    // never all busy, so no pass is cut short by the next.
    private const int VoicesPerClip = 8;

    // Long enough not to read as a cut, short enough that the fire is out when the ring is.
    private const float LoopFadeSeconds = 0.15f;

    // The streamed loop is refilled once a frame: a buffer of about 0.1 s rides over a slow frame.
    private const int LoopBufferFrames = 4096;

    // raylib spreads a mono clip over both channels at 0.6875 each (its constant-power centre): undone here,
    // so a clip peaks in the output where it peaks in its samples.
    private const float CentrePanGain = 1f / 0.6875f;

    private readonly Dictionary<string, Voices> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoopVoice> _loops = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _lastVoice = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _startedThisFrame = new();
    private bool _deviceOpen;
    private bool _paused;
    private float _master = -1f;
    private StreamWriter? _log;
    private readonly Stopwatch _sinceOpen = new();
    private readonly char[] _line = new char[64];

    private static PeakLimiter? s_limiter;

    private sealed class Voices
    {
        public readonly Sound[] Sounds = new Sound[VoicesPerClip];
        public int Next;
    }

    private sealed class LoopVoice
    {
        public Music Music;
        public byte* Wave;
        public bool Playing;
        public bool Stopping;
        public float Volume;
        public float Fade = 1f;
    }

    public bool Ready => _deviceOpen && (_clips.Count > 0 || _loops.Count > 0);

    /// <summary>
    /// Opens the audio device if there is one and loads the clips into it. Needs neither the window nor the game,
    /// so it runs on a worker while the window opens (a sound server can take tens of milliseconds to answer).
    /// </summary>
    public void Open(short[][] made)
    {
        var clips = ToneSynth.Clips;
        // raylib reports a missing device with several lines of its own; keep them out and say it once. Only
        // this thread's lines: the window may be opening on another one meanwhile, and its warnings count.
        RaylibLog.SilenceThisThread(true);
        AlsaQuiet.Begin();
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpen = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            AlsaQuiet.End();
            RaylibLog.SilenceThisThread(false);
        }
        if (!_deviceOpen)
        {
            Console.Error.WriteLine("Ringfall: no audio device; playing without sound.");
            return;
        }
        for (int i = 0; i < clips.Length; i++)
        {
            if (ToneSynth.Loops(clips[i])) _loops[clips[i]] = LoadLoop(made[i]);
            else _clips[clips[i]] = LoadVoices(made[i]);
        }
        s_limiter = new PeakLimiter(ToneSynth.SampleRate);
        Raylib.AttachAudioMixedProcessor(&Limit);
        _sinceOpen.Start();
    }

    /// <summary>Tells the game the clips' lengths, with or without a device.</summary>
    public static void TellLengths(World world, short[][] made)
    {
        var clips = ToneSynth.Clips;
        for (int i = 0; i < clips.Length; i++) world.Audio.SetLength(clips[i], made[i].Length / (float)ToneSynth.SampleRate);
    }

    /// <summary>
    /// Writes a line for each sound started and each loop stopped: seconds since the device opened, the clip
    /// and the pitch ("stop" for a stop), so that a recording of the output can be read against the game.
    /// </summary>
    public void LogTo(string path) =>
        _log = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), bufferSize: 1 << 14);

    private void Note(string clip, float pitch, bool stop)
    {
        if (_log is null) return;
        var line = _line.AsSpan();
        if (!_sinceOpen.Elapsed.TotalSeconds.TryFormat(line, out int n, "0.0000", CultureInfo.InvariantCulture)) return;
        line[n++] = ' ';
        _log.Write(line[..n]);
        _log.Write(clip);
        _log.Write(' ');
        if (stop) _log.Write("stop");
        else if (pitch.TryFormat(line, out int p, "0.###", CultureInfo.InvariantCulture)) _log.Write(line[..p]);
        _log.Write('\n');
    }

    private static Voices LoadVoices(short[] s)
    {
        var voices = new Voices();
        fixed (short* p = s)
        {
            var wave = new Wave { SampleCount = (uint)s.Length, SampleRate = ToneSynth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            voices.Sounds[0] = Raylib.LoadSoundFromWave(wave);
        }
        for (int i = 1; i < VoicesPerClip; i++) voices.Sounds[i] = Raylib.LoadSoundAlias(voices.Sounds[0]);
        return voices;
    }

    // A streamed clip reads its samples as it plays: they are kept, as a WAV file in memory, until unloaded.
    private static LoopVoice LoadLoop(short[] s)
    {
        int dataBytes = s.Length * sizeof(short);
        var wav = (byte*)NativeMemory.Alloc((nuint)(44 + dataBytes));
        var header = new Span<byte>(wav, 44);
        "RIFF"u8.CopyTo(header);
        BitConverter.TryWriteBytes(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BitConverter.TryWriteBytes(header[16..], 16);
        BitConverter.TryWriteBytes(header[20..], (short)1); // PCM
        BitConverter.TryWriteBytes(header[22..], (short)1); // mono
        BitConverter.TryWriteBytes(header[24..], ToneSynth.SampleRate);
        BitConverter.TryWriteBytes(header[28..], ToneSynth.SampleRate * sizeof(short));
        BitConverter.TryWriteBytes(header[32..], (short)sizeof(short));
        BitConverter.TryWriteBytes(header[34..], (short)16);
        "data"u8.CopyTo(header[36..]);
        BitConverter.TryWriteBytes(header[40..], dataBytes);
        MemoryMarshal.AsBytes(s.AsSpan()).CopyTo(new Span<byte>(wav + 44, dataBytes));

        Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
        Music music;
        fixed (byte* ext = ".wav"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, wav, 44 + dataBytes);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        music.Looping = true;
        return new LoopVoice { Music = music, Wave = wav };
    }

    /// <summary>After a frame: starts and stops what the frame asked for, and keeps the loops streaming.</summary>
    public void Play(World world, float dt)
    {
        if (!Ready) return;
        float master = Math.Clamp(world.Audio.MasterVolume, 0f, 1f);
        if (master != _master)
        {
            Raylib.SetMasterVolume(master);
            _master = master;
        }
        var events = world.Audio.Events;
        _startedThisFrame.Clear();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (_loops.TryGetValue(e.Clip, out var loop)) PlayLoop(loop, e);
            else if (e.Stop && _lastVoice.TryGetValue(e.Source, out var playing)) Raylib.StopSound(playing);
            else if (!e.Stop && master > 0f && _clips.TryGetValue(e.Clip, out var voices)) PlayOnce(voices, e);
            // Silent anyway at master volume 0 (and the voices stay free), or a clip the bank does not have.
            else continue;
            Note(e.Clip, e.Pitch, e.Stop);
        }
        if (_lastVoice.Count > 64) _lastVoice.Clear();
        foreach (var loop in _loops.Values) Stream(loop, dt);
    }

    private void PlayOnce(Voices voices, in AudioEvent e)
    {
        // A source played twice in one frame (two contacts in one step) is one sound: two voices started
        // together would only double its level.
        if (_startedThisFrame.Contains(e.Source) && _lastVoice.TryGetValue(e.Source, out var again))
        {
            Raylib.SetSoundPitch(again, Math.Clamp(e.Pitch, 0.1f, 8f));
            return;
        }
        _startedThisFrame.Add(e.Source);
        var sound = voices.Sounds[voices.Next];
        voices.Next = (voices.Next + 1) % VoicesPerClip;
        // The pitch is a playback rate, as the game's rules set it; it rises along a streak and is held only
        // where a clip would be squeezed to a tick.
        Raylib.SetSoundPitch(sound, Math.Clamp(e.Pitch, 0.1f, 8f));
        Raylib.SetSoundVolume(sound, Math.Clamp(e.Volume, 0f, 1f) * CentrePanGain);
        Raylib.PlaySound(sound);
        _lastVoice[e.Source] = sound;
    }

    private static void PlayLoop(LoopVoice loop, in AudioEvent e)
    {
        if (e.Stop)
        {
            loop.Stopping = loop.Playing;
            return;
        }
        loop.Volume = Math.Clamp(e.Volume, 0f, 1f);
        loop.Stopping = false;
        loop.Fade = 1f;
        if (!loop.Playing) Raylib.PlayMusicStream(loop.Music);
        loop.Playing = true;
        Raylib.SetMusicVolume(loop.Music, loop.Volume * CentrePanGain);
    }

    private static void Stream(LoopVoice loop, float dt)
    {
        if (!loop.Playing) return;
        if (loop.Stopping)
        {
            loop.Fade -= dt / LoopFadeSeconds;
            if (loop.Fade <= 0f)
            {
                Raylib.StopMusicStream(loop.Music);
                loop.Playing = loop.Stopping = false;
                return;
            }
            Raylib.SetMusicVolume(loop.Music, loop.Volume * loop.Fade * CentrePanGain);
        }
        Raylib.UpdateMusicStream(loop.Music);
    }

    /// <summary>While the game is paused nothing sounds; what was playing goes on from where it was.</summary>
    public void Pause(bool paused)
    {
        if (!Ready || paused == _paused) return;
        _paused = paused;
        foreach (var voices in _clips.Values)
        {
            for (int i = 0; i < VoicesPerClip; i++)
            {
                if (paused) Raylib.PauseSound(voices.Sounds[i]);
                else Raylib.ResumeSound(voices.Sounds[i]);
            }
        }
        foreach (var loop in _loops.Values)
        {
            if (!loop.Playing) continue;
            if (paused) Raylib.PauseMusicStream(loop.Music);
            else Raylib.ResumeMusicStream(loop.Music);
        }
    }

    // The mixed output of every sound, in the device's format (32-bit float, two channels), on the audio thread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Limit(void* buffer, uint frames)
    {
        s_limiter?.Process(new Span<float>(buffer, (int)frames * 2), 2);
    }

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
        if (!_deviceOpen) return;
        Raylib.DetachAudioMixedProcessor(&Limit);
        foreach (var v in _clips.Values)
        {
            for (int i = 1; i < VoicesPerClip; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        foreach (var loop in _loops.Values)
        {
            Raylib.UnloadMusicStream(loop.Music);
            NativeMemory.Free(loop.Wave);
        }
        _clips.Clear();
        _loops.Clear();
        Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }
}
