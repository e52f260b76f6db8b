/*
 * Checks the audio layer without a sound device and the generated samples without playing them.
 * The AudioTests put a RecordingAudioBackend behind host.Audio, call Play or change settings, and
 * compare what Audio reports with what reached the backend. Limits on repeated cues depend on the
 * host's frames, so those tests advance the host between plays. The SoundSynthTests need no host:
 * they examine the float samples for length, peak, jumps and silence, and the bytes of the wave
 * header.
 */
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Tests.Platform;

/// <summary>Stands in for the audio device: records what reaches it into fixed buffers, allocating nothing.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>
    /// Indexed by the cue's numeric value, so CueCount must be larger than the highest SoundCue
    /// value.
    /// </summary>
    public readonly int[] Plays = new int[Audio.CueCount];
    public readonly float[] LastVolume = new float[Audio.CueCount];
    public readonly float[] LastPitch = new float[Audio.CueCount];
    /// <summary>
    /// Starts at -1, which no clamped volume can be, so a test can tell a volume of 0 from one that
    /// was never sent.
    /// </summary>
    public float MusicVolume = -1f;
    public bool MusicPlaying;
    public int Updates;

    public void Play(SoundCue cue, float volume, float pitch)
    {
        Plays[(int)cue]++;
        LastVolume[(int)cue] = volume;
        LastPitch[(int)cue] = pitch;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StartMusic() => MusicPlaying = true;

    public void StopMusic() => MusicPlaying = false;

    public void Update() => Updates++;
}

public class AudioTests
{
    [Fact]
    public void ACueStartsOnceAFrameAndAgainOnlyAfterItsSpacing()
    {
        using var host = new Host();
        var backend = new RecordingAudioBackend();
        var audio = host.Audio;
        audio.Backend = backend;
        audio.SetMinInterval(SoundCue.Money, 0.1);
        host.Frame(1f / 60f);

        // a burst inside one frame: the first of each cue plays, the rest are refused
        Assert.True(audio.Play(SoundCue.PickUp, 1.2f));
        // Refused because the cue has already started in this frame; the different pitch makes no
        // difference.
        Assert.False(audio.Play(SoundCue.PickUp, 0.8f));
        Assert.True(audio.Play(SoundCue.Money));
        Assert.Equal(1, backend.Plays[(int)SoundCue.PickUp]);
        // The pitch is still that of the first call, so the refused one did not reach the backend.
        Assert.Equal(1.2f, backend.LastPitch[(int)SoundCue.PickUp]);
        Assert.Equal(1, audio.Skipped);

        // every frame may start the pop again; the tick waits out its tenth of a second (6 frames)
        int ticks = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            // The frame must advance before the plays, or PickUp would still be refused as a
            // repeat.
            host.Frame(1f / 60f);
            Assert.True(audio.Play(SoundCue.PickUp));
            if (audio.Play(SoundCue.Money)) ticks++;
        }
        // One play before the loop and twelve in it. The refused call is not in the count; it went
        // to Skipped.
        Assert.Equal(13, audio.Count(SoundCue.PickUp));
        // At 60 frames a second, the waits end on the 6th and 12th passes; the first Money play,
        // before the loop, makes the total three.
        Assert.Equal(2, ticks);
        Assert.Equal(3, audio.Count(SoundCue.Money));
        Assert.Equal(13, backend.Updates); // the host feeds the backend once a frame
    }

    /// <summary>
    /// Each heard value is master times its own volume after clamping: 0.8 * 1 = 0.8 and 0.8 * 0.5
    /// = 0.4 in the first row. In the last row master 2 becomes 1 and effects -1 becomes 0, which
    /// leaves 0 for the effect and 0.5 for the music.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f, 0.5f, 0.8f, 0.4f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f, 0.5f)]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    [InlineData(2f, -1f, 0.5f, 0f, 0.5f)] // outside 0..1: clamped
    public void TheMasterVolumeScalesEffectsAndMusic(float master, float effects, float music, float heardEffect, float heardMusic)
    {
        using var host = new Host();
        var backend = new RecordingAudioBackend();
        var audio = host.Audio;
        audio.Backend = backend;
        audio.MasterVolume = master;
        audio.EffectsVolume = effects;
        audio.MusicVolume = music;

        audio.Play(SoundCue.Win);

        Assert.Equal(heardEffect, audio.LastVolume(SoundCue.Win), 5);
        // The music was never started here, so the volume has to reach the backend when it is set
        // and not only at the start of playback.
        Assert.Equal(heardMusic, backend.MusicVolume, 5);
        // a silent cue is counted but never reaches the device
        Assert.Equal(1, audio.Count(SoundCue.Win));
        Assert.Equal(heardEffect > 0f ? 1 : 0, backend.Plays[(int)SoundCue.Win]);
        // For a silent row the backend has recorded no volume, so the expected 0 is compared with
        // a plain 0.
        Assert.Equal(heardEffect, heardEffect > 0f ? backend.LastVolume[(int)SoundCue.Win] : 0f, 5);
    }

    [Fact]
    public void SoundOffPlaysNothingAndHoldsTheMusicUntilItIsOnAgain()
    {
        using var host = new Host();
        var audio = host.Audio;
        audio.StartMusic();
        // a backend set later takes over the music already playing, with the volume
        var backend = new RecordingAudioBackend();
        audio.MusicVolume = 0.3f;
        audio.Backend = backend;
        Assert.True(backend.MusicPlaying);
        Assert.Equal(0.3f, backend.MusicVolume, 5);

        audio.Enabled = false;
        // A cue refused while sound is off is not counted either, which is why the count further
        // down is 1 after two calls.
        Assert.False(audio.Play(SoundCue.UiClick));
        Assert.False(backend.MusicPlaying);
        Assert.False(audio.IsMusicPlaying);

        audio.Enabled = true;
        Assert.True(backend.MusicPlaying);
        Assert.True(audio.Play(SoundCue.UiClick));
        Assert.Equal(1, audio.Count(SoundCue.UiClick));

        // Stopping comes before the off and on switch, because music that was merely held would
        // start again when sound returns.
        audio.StopMusic();
        audio.Enabled = false;
        audio.Enabled = true;
        Assert.False(backend.MusicPlaying, "stopped music stays stopped when sound comes back");
    }
}

public class SoundSynthTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added cue is tested without a change here.
    /// </summary>
    public static TheoryData<SoundCue> Cues => new(Enum.GetValues<SoundCue>());

    [Theory]
    [MemberData(nameof(Cues))]
    public void EachEffectIsShortStartsAndEndsInSilenceAndNeverClips(SoundCue cue)
    {
        var samples = SoundSynth.Make(cue);
        double seconds = samples.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.02, 2.0);
        // Needed apart from the peak check: Max ranks NaN below all other floats, so a NaN sample
        // would not show in the peak.
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        float peak = samples.Max(MathF.Abs);
        // The lower limit catches a cue that is nearly silent, and the small margin on top allows
        // for rounding.
        Assert.InRange(peak, 0.3f, SoundSynth.EffectPeak + 1e-4f);
        // no click: it starts from zero and rises without a jump, and its last millisecond has faded out
        int ms = SoundSynth.SampleRate / 1000;
        Assert.True(MathF.Abs(samples[0]) < 0.01f * peak, $"the first sample is {samples[0]}");
        // Covers the first two milliseconds. The limit scales with the peak, so quiet and loud
        // cues are judged alike.
        for (int i = 1; i < 2 * ms; i++)
            Assert.True(MathF.Abs(samples[i] - samples[i - 1]) < 0.5f * peak, $"a jump of {samples[i] - samples[i - 1]} at sample {i}");
        Assert.True(samples.TakeLast(ms).All(s => MathF.Abs(s) < 0.05f * peak), "the sound ends with a jump");
    }

    [Fact]
    public void TheMusicLoopIsQuietlySeamlessAndAsLongAsItsBars()
    {
        var samples = SoundSynth.Music();
        double seconds = samples.Length / (double)SoundSynth.MusicSampleRate;
        // Four beats to a bar and 60 / tempo seconds to a beat: 8 bars at a tempo of 120 would
        // last 16 seconds.
        Assert.Equal(SoundSynth.MusicBars * 4 * 60.0 / SoundSynth.MusicTempo, seconds, 2);
        Assert.Equal(SoundSynth.MusicPeak, samples.Max(MathF.Abs), 3);
        // the step from the last sample to the first is no bigger than the loop's ordinary steps
        float largestStep = 0f;
        // The largest step between neighbours inside the loop is the measure for the seam, since
        // playback goes from the last sample straight to the first.
        for (int i = 1; i < samples.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= largestStep, $"seam {samples[0] - samples[^1]}, largest step {largestStep}");
        // never silent for long: the pads hold through every bar, the seam included
        int window = SoundSynth.MusicSampleRate / 20;
        // Checks windows of a twentieth of a second; a remainder shorter than one window at the
        // end is left out.
        for (int start = 0; start + window <= samples.Length; start += window)
        {
            double rms = Math.Sqrt(samples.Skip(start).Take(window).Average(s => (double)s * s));
            Assert.True(rms > 0.02, $"near silence at {start / (double)SoundSynth.MusicSampleRate:F2} s");
        }
    }

    [Fact]
    public void TheWaveBytesHoldSixteenBitMonoSamplesAtTheSampleRate()
    {
        float[] samples = [0f, 0.5f, -1f, 1f];
        var bytes = SoundSynth.Wav(samples);
        // A 44-byte header and four samples of two bytes each.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Header fields by byte offset: 22 is the channel count, 24 the sample rate, 34 the bits
        // per sample and 40 the length of the sample data in bytes.
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and so 16384, and -1 gives
        // -32767, not -32768.
        Assert.Equal([0, 16384, -32767, 32767], Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }
}
