using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla;

/// <summary>
/// Plays the game's sounds at its moments, from the events that mark them: a pop for every object picked up (the
/// bigger the object's stage, the lower the pop), a rising cue when the ball grows a stage, a whoosh as an object
/// leaves the ball for a black hole or a gate, a tick when money comes in, a jingle when the level ends, a click for
/// every button, and the music loop throughout. (Objects reaching the bottom of a black hole or landing in a gate
/// play their cue where they land, having no event of their own.)
/// It also keeps the host's audio volumes and vibration switch on the player's settings, following every change at
/// once; the vibration switch silences only the pulses, never the sounds that go with them.
/// </summary>
public sealed class GameSounds : IDisposable
{
    /// <summary>The pop's pitch for an object of stage 0, the factor per stage above it, and the lowest pitch.</summary>
    public const float PickUpBasePitch = 1.3f, PickUpPitchPerStage = 0.88f, PickUpLowestPitch = 0.5f;

    /// <summary>
    /// Real seconds between two money ticks, two whooshes and two pops, however fast deliveries pay and objects come:
    /// a burst of pick-ups is a quick run of pops whose tails never pile up into a clipped roar.
    /// </summary>
    public const double MoneyTickInterval = 0.07, SuctionInterval = 0.1, PickUpInterval = 0.03;

    /// <summary>The pop's volume, a little below the other cues: it is the sound heard most.</summary>
    public const float PickUpVolume = 0.7f, MoneyVolume = 0.5f, SuctionVolume = 0.6f;

    /// <summary>Small pitch offsets taken in turn, so that a run of pops of one stage does not sound mechanical.</summary>
    static readonly float[] PickUpVariation = [1f, 1.03f, 0.98f, 1.015f, 0.99f];

    readonly Host host;
    readonly PlayerAccount account;
    readonly PlayStats? playStats;
    readonly Action<float, float> onMasterVolume, onEffectsVolume, onMusicVolume;
    readonly Action<bool, bool> onHaptics;
    readonly Action<int, int> onMoney;
    readonly Action<Button> onButtonClicked;
    readonly Action onDelivered;
    readonly Action<bool> onLevelEnd;
    readonly Action<Ball> onPlayerSet;
    readonly Action<Collectable, int> onCollected;
    readonly Action<ExperienceStage, int, int> onStageChanged;
    int pops;
    bool disposed;

    public GameSounds(Host host, PlayerAccount account, PlayStats? playStats = null)
    {
        this.host = host;
        this.account = account;
        this.playStats = playStats;
        onMasterVolume = (value, _) => host.Audio.MasterVolume = value;
        onEffectsVolume = (value, _) => host.Audio.EffectsVolume = value;
        onMusicVolume = (value, _) => host.Audio.MusicVolume = value;
        onHaptics = (value, _) => host.Haptics.Enabled = value;
        onMoney = OnMoneyChanged;
        onButtonClicked = _ => host.Audio.Play(SoundCue.UiClick);
        onDelivered = () => host.Audio.Play(SoundCue.Suction, 1f, SuctionVolume);
        onLevelEnd = _ => host.Audio.Play(SoundCue.Win);
        onPlayerSet = AttachBall;
        onCollected = OnCollected;
        onStageChanged = OnStageChanged;

        var audio = host.Audio;
        audio.MasterVolume = account.MasterVolume.Value;
        audio.EffectsVolume = account.EffectsVolume.Value;
        audio.MusicVolume = account.MusicVolume.Value;
        host.Haptics.Enabled = account.IsEnabledHaptics.Value;
        audio.SetMinInterval(SoundCue.Money, MoneyTickInterval);
        audio.SetMinInterval(SoundCue.Suction, SuctionInterval);
        audio.SetMinInterval(SoundCue.PickUp, PickUpInterval);
        account.MasterVolume.OnValueChanged.Add(onMasterVolume);
        account.EffectsVolume.OnValueChanged.Add(onEffectsVolume);
        account.MusicVolume.OnValueChanged.Add(onMusicVolume);
        account.IsEnabledHaptics.OnValueChanged.Add(onHaptics);
        account.Money.StoredCurrencyValue.OnValueChanged.Add(onMoney);
        host.Ui.ButtonClicked += onButtonClicked;
        playStats?.OnDeliveredEvent.Add(onDelivered);
        audio.StartMusic();
    }

    /// <summary>The pop's pitch for an object of <paramref name="stage"/>, before the small variation.</summary>
    public static float PickUpPitch(int stage) =>
        MathF.Max(PickUpLowestPitch, PickUpBasePitch * MathF.Pow(PickUpPitchPerStage, Math.Max(0, stage)));

    /// <summary>The level calls this as it starts: its end and its ball (once it spawns) are heard from then on.</summary>
    public void AttachLevel(LevelController level)
    {
        if (disposed) return;
        level.OnLevelEndEvent.Remove(onLevelEnd);
        level.OnLevelEndEvent.Add(onLevelEnd);
        level.LevelReferences.OnPlayerSet(onPlayerSet);
    }

    void AttachBall(Ball ball)
    {
        if (disposed) return;
        ball.OnExperienceStageChangedEvent.Remove(onStageChanged);
        ball.OnExperienceStageChangedEvent.Add(onStageChanged);
        if (ball.Collector is not { } collector) return;
        collector.OnCollectedItemEvent.Remove(onCollected);
        collector.OnCollectedItemEvent.Add(onCollected);
    }

    void OnCollected(Collectable item, int collectingPower)
    {
        float variation = PickUpVariation[pops++ % PickUpVariation.Length];
        host.Audio.Play(SoundCue.PickUp, PickUpPitch(item.StageNumber) * variation, PickUpVolume);
    }

    void OnStageChanged(ExperienceStage stage, int stageNumber, int previousStageNumber)
    {
        if (stageNumber > previousStageNumber) host.Audio.Play(SoundCue.StageUp);
    }

    void OnMoneyChanged(int value, int previous)
    {
        if (value > previous) host.Audio.Play(SoundCue.Money, 1f, MoneyVolume);
    }

    /// <summary>Leaves the account's values, the buttons and the deliveries, and stops the music.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        account.MasterVolume.OnValueChanged.Remove(onMasterVolume);
        account.EffectsVolume.OnValueChanged.Remove(onEffectsVolume);
        account.MusicVolume.OnValueChanged.Remove(onMusicVolume);
        account.IsEnabledHaptics.OnValueChanged.Remove(onHaptics);
        account.Money.StoredCurrencyValue.OnValueChanged.Remove(onMoney);
        host.Ui.ButtonClicked -= onButtonClicked;
        playStats?.OnDeliveredEvent.Remove(onDelivered);
        host.Audio.StopMusic();
    }
}
