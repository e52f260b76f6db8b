/*
 * Checks that play events reach the host's audio and haptics services as the right cues, pitches,
 * volumes and pulses. Tests drive the real game through fixtures by collecting crates, moving the
 * ball, clicking a button or winning, and then compare cue and preset counts. Cues that come close
 * together are thinned, so tests either run frames between events or accept a range. Two tests
 * replace the audio backend with a recording one to see what is finally played.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Delivery;
using Gobbla.Tests.Game;
using Gobbla.Tests.Platform;
using Gobbla.Tests.Player;
using Gobbla.Tests.UI;

namespace Gobbla.Tests.Services;

public class GameSoundsTests
{
    /// <summary>
    /// Away from the crates, which lie around x = -40 and z = 40, so the zone takes nothing until a
    /// test moves the ball there.
    /// </summary>
    static readonly Vector3 ZoneAt = new(20f, 0f, 0f);

    /// <summary>Crates of the given stages far from the ball (only the test collects them), named S{stage}_{i}.</summary>
    static string Crates(params int[] stages) => string.Join(",", stages.Select((stage, i) =>
        BallFixture.CrateAt($"S{stage}_{i}", new Vector3(-40 - 2 * i, 0.2f, 40), stage: stage)));

    [Fact]
    public void APickUpPopsAndPulsesWithAPitchThatFallsWithTheObjectsStageAndAStageUpPlaysItsCue()
    {
        // Names join stage and position in the list, so these four are S0_0, S2_1, S0_2 and S0_3.
        using var f = new BallFixture(Crates(0, 2, 0, 0));
        var audio = f.Host.Audio;
        var haptics = f.Host.Haptics;
        // widths 10, 20, 30: 30 takes the ball from stage 0 to stage 2 in one step, heard once
        f.Ball.ExperienceController.AddExperience(30);
        // Passing two stages in one gain sounds once, so the cue follows the change and not the
        // number of stages.
        Assert.Equal(1, audio.Count(SoundCue.StageUp));

        var pitches = new List<float>();
        foreach (var name in new[] { "S0_0", "S2_1" })
        {
            Assert.True(f.Collector.TryCollect(f.Crate(name)));
            pitches.Add(audio.LastPitch(SoundCue.PickUp));
            // Two frames last about 0.033 s, just longer than the spacing; with fewer, the second
            // pop would be swallowed and its pitch not recorded.
            f.Host.RunFrames(2); // pops are spaced by at least 0.03 s
        }

        Assert.Equal(2, audio.Count(SoundCue.PickUp));
        Assert.Equal(2, haptics.Count(HapticPreset.LightImpact));
        Assert.Equal(GameSounds.PickUpPitch(0), pitches[0], 0.05f);
        Assert.Equal(GameSounds.PickUpPitch(2), pitches[1], 0.05f);
        Assert.True(pitches[1] < pitches[0] * 0.85f, $"a stage-2 object pops at {pitches[1]}, a stage-0 one at {pitches[0]}");
        // The heard volume is a product: the cue's own level times the effects volume times the
        // master volume.
        Assert.Equal(GameSounds.PickUpVolume * f.Account.EffectsVolume.Value * f.Account.MasterVolume.Value, audio.LastVolume(SoundCue.PickUp), 4);

        // two objects caught together: two pulses, one pop
        Assert.True(f.Collector.TryCollect(f.Crate("S0_2")));
        Assert.True(f.Collector.TryCollect(f.Crate("S0_3")));
        // Pulses are not spaced as pops are: two earlier ones plus two now make 4, while the pops
        // only go from 2 to 3.
        Assert.Equal(4, haptics.Count(HapticPreset.LightImpact));
        Assert.Equal(3, audio.Count(SoundCue.PickUp));

        // growing down is not a stage-up
        f.Ball.ExperienceController.SetStageByNumber(0);
        Assert.Equal(1, audio.Count(SoundCue.StageUp));
    }

    [Fact]
    public void TheVibrationSwitchStopsThePulsesAtOnceWhileThePopsGoOn()
    {
        using var f = new BallFixture(Crates(0, 0, 0));
        var audio = f.Host.Audio;
        var haptics = f.Host.Haptics;

        f.Account.IsEnabledHaptics.Value = false;
        Assert.False(haptics.Enabled);
        Assert.True(f.Collector.TryCollect(f.Crate("S0_0")));
        f.Host.RunFrames(2);
        // The pick-up is still counted as a pop, so a zero here means that the switch stopped the
        // pulse and not that the event was missed.
        Assert.Equal(0, haptics.Count(HapticPreset.LightImpact));
        Assert.Equal(1, audio.Count(SoundCue.PickUp));

        f.Account.IsEnabledHaptics.Value = true;
        Assert.True(f.Collector.TryCollect(f.Crate("S0_1")));
        Assert.Equal(1, haptics.Count(HapticPreset.LightImpact));
        Assert.Equal(2, audio.Count(SoundCue.PickUp));
    }

    [Fact]
    public void TheVolumesAndTheVibrationSwitchReachTheServicesAtOnceAndAgainAfterARestart()
    {
        using var game = new FlowFixture(levels: 1);
        var host = game.BootToBall();
        var account = game.Account(host);
        var backend = new RecordingAudioBackend();
        // The backend is swapped while music is already on, so it has to be told of the playing
        // music and its volume at once.
        host.Audio.Backend = backend;
        // defaults: master 0.8, effects 1, music 0.5; the music plays from the start
        Assert.Equal((0.8f, 1f, 0.5f), (host.Audio.MasterVolume, host.Audio.EffectsVolume, host.Audio.MusicVolume));
        Assert.True(host.Audio.IsMusicPlaying);
        Assert.True(backend.MusicPlaying);
        // Music volume is master times music: 0.8 × 0.5 = 0.4 here, and 0.5 × 0.2 = 0.1 after the
        // change. The click below follows the same rule with effects, 0.5 × 0.6 = 0.3.
        Assert.Equal(0.4f, backend.MusicVolume, 5);

        account.MasterVolume.Value = 0.5f;
        account.EffectsVolume.Value = 0.6f;
        account.MusicVolume.Value = 0.2f;
        account.IsEnabledHaptics.Value = false;

        Assert.Equal(0.1f, backend.MusicVolume, 5);
        host.Audio.Play(SoundCue.UiClick);
        Assert.Equal(0.3f, backend.LastVolume[(int)SoundCue.UiClick], 5);
        Assert.False(host.Haptics.Enabled);

        // Ending the run saves the account, which the second boot reads back from the same folder.
        host.RaiseQuitting();
        // The roots are copied to a list first, since destroying one changes the collection being
        // walked.
        foreach (var root in host.Scene.Roots.ToList()) host.Scene.DestroyImmediate(root);
        host.Dispose();
        Assert.False(host.Audio.IsMusicPlaying, "the game stops its music when it goes");

        using var again = game.BootToBall();
        Assert.Equal((0.5f, 0.6f, 0.2f), (again.Audio.MasterVolume, again.Audio.EffectsVolume, again.Audio.MusicVolume));
        Assert.False(again.Haptics.Enabled);
        foreach (var root in again.Scene.Roots.ToList()) again.Scene.DestroyImmediate(root);
    }

    [Fact]
    public void ALoadRolledIntoABlackHoleWhooshesOutTicksForItsMoneyAndLandsWithItsCue()
    {
        var zone = DeliveryContent.Zone("Zone", ZoneAt);
        using var f = new BallFixture(zone + "," + Crates(0, 0, 0, 0, 0, 0));
        var audio = f.Host.Audio;
        // Collects the whole load up front; the list is a snapshot, as collecting changes the
        // scene that the search reads.
        foreach (var crate in f.Host.Scene.FindObjectsOfType<Collectable>().ToList()) Assert.True(f.Collector.TryCollect(crate));
        f.RunSeconds(0.3f);
        int money = f.Account.Money.Value;
        // Collecting alone must make none of these sounds, so what is counted later comes from the
        // zone.
        Assert.Equal(0, audio.Count(SoundCue.Suction) + audio.Count(SoundCue.Money) + audio.Count(SoundCue.Delivery));

        f.Body.Position = ZoneAt + new Vector3(0f, 0.5f, 0f);
        // Six objects starting 0.03 s apart have all left within about 0.15 s, so 0.6 s covers the
        // whole departure.
        f.RunSeconds(0.6f);

        // six objects start 0.03 s apart: the whooshes and ticks are spaced, and each kind is heard
        Assert.True(f.Account.Money.Value > money);
        Assert.InRange(audio.Count(SoundCue.Suction), 1, 6);
        Assert.InRange(audio.Count(SoundCue.Money), 1, 6);
        Assert.True(audio.Count(SoundCue.Suction) < 6, "whooshes 0.03 s apart are thinned out");

        // Leaves time for the objects to land. The landing cue may be thinned like the others, so
        // the exact total is taken from the delivery statistics.
        f.RunSeconds(3f);
        Assert.InRange(audio.Count(SoundCue.Delivery), 1, 6);
        Assert.Equal(6, GameManager.Instance!.PlayStats.Delivered);
    }

    [Fact]
    public void ObjectsLandingInAGateBounceItWithAPulseAndTheirSound()
    {
        using var level = new GatesLevel([GatesLevel.Deliver("feed", 3, GatesLevel.Apples)],
            GatesLevel.Gate(GatesLevel.FractureGateTemplate, "feed"));
        var host = level.Boot();
        level.Collect("Apple1", "Apple2", "Apple3");
        // Collecting the apples has already pulsed, so the landings are measured as an increase
        // over this count.
        int pulses = host.Haptics.Count(HapticPreset.LightImpact);

        level.MoveBallTo(GatesLevel.InFront);
        host.RunSeconds(1.5f);

        Assert.True(level.Task<TaskToDeliverObjective>("feed").IsCompleted);
        Assert.True(host.Haptics.Count(HapticPreset.LightImpact) > pulses, "the landings bounced the wall");
        // Three apples can give at most three cues, and close landings may share one, so a range
        // is accepted.
        Assert.InRange(host.Audio.Count(SoundCue.Delivery), 1, 3);
        Assert.InRange(host.Audio.Count(SoundCue.Suction), 1, 3);
    }

    [Fact]
    public void AButtonClickedThroughThePointerClicksAndWinningPlaysTheJingleOnce()
    {
        // The money is granted at boot so that the upgrade can be bought; boot may tick for it,
        // which is why the tick count is taken before the click.
        using var game = new LevelViewsFixture(upgrades: LevelViewsFixture.AllUpgrades).Boot(money: 200);
        var audio = game.Host.Audio;
        int ticks = audio.Count(SoundCue.Money);

        game.Click(game.Upgrades.UpgradeButtons[0].GetComponent<Button>()!);

        Assert.Equal(1, audio.Count(SoundCue.UiClick));
        Assert.Equal(ticks, audio.Count(SoundCue.Money)); // money spent is no tick

        game.Controller!.WinLevel();
        // A second win call on the same level must not start the jingle again.
        game.Controller.WinLevel();
        Assert.Equal(1, audio.Count(SoundCue.Win));
    }

    [Fact]
    public void APickUpInSteadyPlayAllocatesNothingForItsSound()
    {
        using var f = new BallFixture(Crates(0, 1));
        var backend = new RecordingAudioBackend();
        // Replaces the backend before the warm-up, so the count at the end includes that first
        // raise.
        f.Host.Audio.Backend = backend;
        var item = f.Crate("S1_1");
        // The event is raised directly, without collecting the crate, so the same item can be used
        // again and only the handlers' own cost is measured.
        var collected = f.Collector.OnCollectedItemEvent;
        // the bumps under large catches spawn pooled spheres of their own: left out of what is measured here
        f.Account.IsEnabledWeirdMovement.Value = false;
        // warm up: the first raise compiles and fills what it needs
        collected.Raise(item, 0);
        f.Host.RunFrames(2);

        long allocated = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            // The counter covers this thread only and is read tightly around the raise, so what
            // the frames below allocate is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            collected.Raise(item, 0);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            f.Host.RunFrames(2);
        }

        Assert.Equal(0, allocated);
        // One warm-up and 60 measured raises. The two frames between them outlast the pop spacing,
        // so a full count proves that the sound really played while nothing was allocated.
        Assert.Equal(61, backend.Plays[(int)SoundCue.PickUp]);
    }
}
