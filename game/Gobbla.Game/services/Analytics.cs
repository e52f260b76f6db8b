using System.Globalization;
using System.Text.Json;
using Gobbla.Platform;

namespace Gobbla;

public enum ProgressionStatus { Start, Complete }

/// <summary>Where analytics events go: a real service, or a file of JSON lines.</summary>
public interface IAnalyticsSink
{
    void Progression(ProgressionStatus status, string name, string? secondName = null, int? score = null);

    void Design(string eventId, float? value = null);
}

/// <summary>Writes one JSON object per event, one per line, to <c>analytics.jsonl</c> in the data folder.</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    public JsonLinesAnalyticsSink(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        // the serializer builds its metadata on first use: do it now rather than in the middle of play
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["names"] = new[] { "" }, ["score"] = (int?)0, ["value"] = (float?)0f });
    }

    public string FilePath { get; }

    public void Progression(ProgressionStatus status, string name, string? secondName = null, int? score = null)
    {
        var names = secondName == null ? new[] { name } : new[] { name, secondName };
        Append(new Dictionary<string, object?>
        {
            ["kind"] = "progression",
            ["status"] = status.ToString(),
            ["names"] = names,
            ["score"] = score,
        });
    }

    public void Design(string eventId, float? value = null) =>
        Append(new Dictionary<string, object?> { ["kind"] = "design", ["id"] = eventId, ["value"] = value });

    void Append(Dictionary<string, object?> fields)
    {
        try
        {
            File.AppendAllText(FilePath, JsonSerializer.Serialize(fields) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the analytics event to {FilePath}: {e.Message}");
        }
    }
}

/// <summary>
/// Turns game moments into analytics events: level and challenge progression, upgrades bought, tasks completed,
/// places reached, the ball's growth and a low frame rate. Each send also writes a line to the log.
/// A level or challenge start also starts the frame-rate measurement; a win (and a retry after it) stops it and
/// reports the average when it is 24 frames per second or less.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>Averages above this many frames per second are not reported.</summary>
    public const int LowFrameRateLimit = 24;

    static readonly Action FrameStepHandler = FrameStep;

    static IAnalyticsSink? sink;
    static Clock? clock;
    static double lvlStartTime;
    static double playerStageStartTime;
    static int frameCount;
    static double dt;

    public static int CurrentLevelNumber { get; private set; }

    public static int CurrentChallengeNumber { get; private set; }

    public static bool IsStartedChallenge { get; private set; }

    public static IAnalyticsSink? Sink => sink;

    /// <summary>Points the sends at a sink; times are read from the host's clock.</summary>
    public static void Initialize(IAnalyticsSink? analyticsSink, Clock hostClock)
    {
        sink = analyticsSink;
        clock = hostClock;
        IsStartedChallenge = false;
        CurrentLevelNumber = 0;
        CurrentChallengeNumber = 0;
        UpdateTransmitter.OnUpdate.Remove(FrameStepHandler);
        frameCount = 0;
        dt = 0;
    }

    /// <summary>When the current level or challenge started, in the clock's unscaled seconds.</summary>
    public static double LevelStartTime => lvlStartTime;

    /// <summary>Frames counted by the running measurement (or the last one stopped).</summary>
    public static int MeasuredFrameCount => frameCount;

    /// <summary>Whether the frame step is subscribed to the per-frame event.</summary>
    public static bool IsMeasuringFrameRate { get; private set; }

    static double Now => clock?.UnscaledTime ?? 0;

    static void Debug(string logName, string info) => Log.Info($"Send {logName} Event: {info}");

    public static void SendStartLevelEvent(int level)
    {
        IsStartedChallenge = false;
        CurrentLevelNumber = level;
        lvlStartTime = playerStageStartTime = Now;
        sink?.Progression(ProgressionStatus.Start, "Level_" + level);
        Debug("Start Level", "Level:" + level);
        StartFpsMeasurement();
    }

    public static void SendWinLevelEvent()
    {
        sink?.Progression(ProgressionStatus.Complete, "Level_" + CurrentLevelNumber);
        Debug("Win Level", "Level:" + CurrentLevelNumber);
        StopFpsMeasurement("Level_" + CurrentLevelNumber);
    }

    public static void SendStartChallengeEvent(int level, int challenge)
    {
        IsStartedChallenge = true;
        CurrentLevelNumber = level;
        CurrentChallengeNumber = challenge;
        lvlStartTime = playerStageStartTime = Now;
        sink?.Progression(ProgressionStatus.Start, "Level_" + level, "Challenge_" + challenge);
        Debug("Start Challenge", "Challenge:" + level + "_" + challenge);
        StartFpsMeasurement();
    }

    public static void SendWinChallengeEvent(int starCount)
    {
        sink?.Progression(ProgressionStatus.Complete, "Level_" + CurrentLevelNumber, "Challenge_" + CurrentChallengeNumber, starCount);
        var info = "Challenge:" + CurrentLevelNumber + "_" + CurrentChallengeNumber + ":StarCount - " + starCount;
        Debug("Win Challenge", info);
        StopFpsMeasurement(info);
    }

    /// <summary>Follows a win send, so the frame counts of the win are reported again under this placement.</summary>
    public static void SendRetryChallengeEvent()
    {
        sink?.Design("Level_" + CurrentLevelNumber + ":RetryChallenge:Challenge_" + CurrentChallengeNumber);
        StopFpsMeasurement("Challenge:" + CurrentLevelNumber + "_" + CurrentChallengeNumber);
    }

    public static void SendBuyUpgradeEvent(Level.BaseUpgradeData upgradeData, SavedUpgradeData savedUpgradeData)
    {
        var prefix = "Level_" + CurrentLevelNumber + (IsStartedChallenge ? ":Challenge_" + CurrentChallengeNumber : "");
        var id = prefix + ":BuyUpgrade:" + upgradeData.UpgradeName + "_" + savedUpgradeData.Level.ToString(CultureInfo.InvariantCulture);
        sink?.Design(id);
        Debug("BuyUpgrade", id);
    }

    /// <summary>A task completed; tasks pass their asset's name.</summary>
    public static void SendTaskCompletedEvent(string taskName)
    {
        sink?.Design("Level_" + CurrentLevelNumber + ":TaskCompleted:" + taskName);
        Debug("TaskCompleted", taskName);
    }

    /// <summary>The ball reached a delivery zone or a locked delivery gate; an empty id sends and logs nothing.</summary>
    public static void SendReachedDeliveryPointEvent(string deliveryPointID)
    {
        if (string.IsNullOrEmpty(deliveryPointID)) return;
        sink?.Design("Level_" + CurrentLevelNumber + ":ReachedDeliveryPoint:" + deliveryPointID);
        Debug("ReachedDeliveryPoint", deliveryPointID);
    }

    /// <summary>The ball reached a game point (<see cref="AnalyticsGamePointTrigger"/>) for the first time on this device.</summary>
    public static void SendReachedGamePointEvent(string gamePointID)
    {
        sink?.Design("Level_" + CurrentLevelNumber + ":ReachedGamePoint:" + gamePointID);
        Debug("ReachedGamePoint", gamePointID);
    }

    /// <summary>Stage times count from the start of the run, not from the last stage change.</summary>
    public static void SendPlayerStageUpgradeEvent(int stageNumber)
    {
        int seconds = (int)(Now - playerStageStartTime);
        sink?.Design("Level_" + CurrentLevelNumber + ":UpgradedPlayerStage:" + stageNumber.ToString(CultureInfo.InvariantCulture) + ":Time", seconds);
        Debug("UpgradedPlayerStage", stageNumber.ToString(CultureInfo.InvariantCulture));
    }

    static void StartFpsMeasurement()
    {
        frameCount = 0;
        dt = 0;
        UpdateTransmitter.OnUpdate.Remove(FrameStepHandler);
        UpdateTransmitter.OnUpdate.Add(FrameStepHandler);
        IsMeasuringFrameRate = true;
    }

    static void FrameStep()
    {
        frameCount++;
        dt += clock?.UnscaledDeltaTime ?? 0f;
    }

    static void StopFpsMeasurement(string placement)
    {
        UpdateTransmitter.OnUpdate.Remove(FrameStepHandler);
        IsMeasuringFrameRate = false;
        if (frameCount == 0 || !(dt > 0)) return;
        // a frame length of 1/24 s is a little longer as a float; the tolerance keeps an even 24 fps at 24
        int fps = (int)(frameCount / dt + 1e-3);
        if (fps > LowFrameRateLimit) return;
        var id = "AverageFPS:" + placement + ":" + DeviceInfo.DeviceModel + ":" + DeviceInfo.DeviceName;
        sink?.Design(id, fps);
        Debug(id, fps.ToString(CultureInfo.InvariantCulture));
    }
}
