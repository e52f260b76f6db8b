using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>
/// The host's sounds through raylib's audio device. <see cref="Open"/> starts the device once and makes every sound
/// in code (<see cref="SoundSynth"/>); a machine without an audio device gets one log line and a silent game.
/// Each cue has a few voices (aliases of one sound) taken in turn, so a burst of cues restarts the oldest voice
/// instead of piling up; the music is a looping stream fed once a frame.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "audio: no audio device, the game runs silent";

    /// <summary>Frames of the music stream's buffer: about a third of a second, so that a slow frame does not starve it.</summary>
    const int MusicBufferFrames = 16384;

    readonly Host host;
    readonly Sound[] sounds = new Sound[Audio.CueCount];
    readonly Sound[][] voices = new Sound[Audio.CueCount][];
    readonly int[] next = new int[Audio.CueCount];
    Music music;
    byte* musicData;
    bool musicPlaying;
    bool disposed;

    RaylibAudio(Host host)
    {
        this.host = host;
        for (int c = 0; c < Audio.CueCount; c++)
        {
            var cue = (SoundCue)c;
            sounds[c] = LoadSound(SoundSynth.Make(cue));
            var pool = voices[c] = new Sound[VoicesOf(cue)];
            pool[0] = sounds[c];
            for (int v = 1; v < pool.Length; v++) pool[v] = LoadSoundAlias(sounds[c]);
        }
        LoadMusic(SoundSynth.Music());
    }

    /// <summary>How many of a cue may sound at once.</summary>
    static int VoicesOf(SoundCue cue) => cue switch
    {
        SoundCue.PickUp or SoundCue.Suction or SoundCue.Delivery => 4,
        SoundCue.Money or SoundCue.UiClick or SoundCue.StageUp => 2,
        _ => 1,
    };

    /// <summary>
    /// Opens the audio device and becomes <paramref name="host"/>'s audio backend; null, after one log line, when the
    /// machine has no device (the game then plays silent).
    /// </summary>
    public static RaylibAudio? Open(Host host)
    {
        long start = Stopwatch.GetTimestamp();
        // raylib reports a missing device in several lines on standard output, and the sound library under it
        // (ALSA) in a dozen on standard error: the one line below says it
        SetTraceLogLevel(TraceLogLevel.None);
        bool ready;
        using (NativeErrorsSilenced.Begin())
        {
            InitAudioDevice();
            ready = IsAudioDeviceReady();
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            Log.Warning(NoDeviceMessage);
            return null;
        }
        RaylibAudio audio;
        try
        {
            audio = new RaylibAudio(host);
        }
        catch (Exception e) when (e is OutOfMemoryException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"audio: the sounds could not be made ({e.Message.ReplaceLineEndings(" ")}), the game runs silent");
            CloseAudioDevice();
            return null;
        }
        host.Audio.Backend = audio;
        Log.Info($"audio: sounds ready in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
        return audio;
    }

    public void Play(SoundCue cue, float volume, float pitch)
    {
        int c = (int)cue;
        var pool = voices[c];
        var voice = pool[next[c]];
        next[c] = (next[c] + 1) % pool.Length;
        SetSoundVolume(voice, volume);
        SetSoundPitch(voice, pitch);
        PlaySound(voice); // a voice still sounding starts over: the oldest of the cue's voices gives way
    }

    public void SetMusicVolume(float volume) => Raylib_cs.Raylib.SetMusicVolume(music, volume);

    public void StartMusic()
    {
        if (musicPlaying) return;
        musicPlaying = true;
        if (IsMusicStreamPlaying(music)) return;
        PlayMusicStream(music);
    }

    public void StopMusic()
    {
        if (!musicPlaying) return;
        musicPlaying = false;
        PauseMusicStream(music);
    }

    public void Update()
    {
        if (musicPlaying) UpdateMusicStream(music);
    }

    static Sound LoadSound(float[] samples)
    {
        var wave = LoadWaveFromMemory(".wav", SoundSynth.Wav(samples));
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        return sound;
    }

    /// <summary>The music stream reads its file from memory as it plays: the bytes stay in native memory until it is unloaded.</summary>
    void LoadMusic(float[] samples)
    {
        var bytes = SoundSynth.Wav(samples, SoundSynth.MusicSampleRate);
        musicData = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(musicData, bytes.Length));
        SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        fixed (byte* type = ".wav\0"u8) music = LoadMusicStreamFromMemory((sbyte*)type, musicData, bytes.Length);
        SetAudioStreamBufferSizeDefault(0);
        music.Looping = true;
    }

    /// <summary>Stops every sound, leaves the host and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (host.Audio.Backend == this) host.Audio.Backend = null;
        StopMusicStream(music);
        UnloadMusicStream(music);
        NativeMemory.Free(musicData);
        musicData = null;
        for (int c = 0; c < Audio.CueCount; c++)
        {
            var pool = voices[c];
            for (int v = 1; v < pool.Length; v++) UnloadSoundAlias(pool[v]);
            UnloadSound(sounds[c]);
        }
        CloseAudioDevice();
    }
}

/// <summary>
/// Points the process's standard error at /dev/null while native code that writes there directly runs (on Linux and
/// FreeBSD; elsewhere nothing changes), and puts it back when disposed. Only the calling thread should log meanwhile.
/// </summary>
internal static partial class NativeErrorsSilenced
{
    const int StandardError = 2;
    const int WriteOnly = 1;

    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return default;
        try
        {
            Console.Error.Flush();
            int saved = Dup(StandardError);
            if (saved < 0) return default;
            int sink = Open("/dev/null", WriteOnly);
            if (sink < 0)
            {
                Close(saved);
                return default;
            }
            Dup2(sink, StandardError);
            Close(sink);
            return new Scope(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return default; // no C library by that name: the native lines stay
        }
    }

    public readonly struct Scope(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved <= 0) return;
            Dup2(saved, StandardError);
            Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
