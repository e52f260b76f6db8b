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
/// Turns game moments into analytics events: level and challenge progression, and the ball's growth.
/// Each send also writes a line to the log.
/// </summary>
public static class AnalyticsManager
{
    static IAnalyticsSink? sink;
    static Clock? clock;
    static double playerStageStartTime;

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
    }

    static double Now => clock?.UnscaledTime ?? 0;

    static void Debug(string logName, string info) => Log.Info($"Send {logName} Event: {info}");

    public static void SendStartLevelEvent(int level)
    {
        IsStartedChallenge = false;
        CurrentLevelNumber = level;
        playerStageStartTime = Now;
        sink?.Progression(ProgressionStatus.Start, "Level_" + level);
        Debug("Start Level", "Level:" + level);
    }

    public static void SendWinLevelEvent()
    {
        sink?.Progression(ProgressionStatus.Complete, "Level_" + CurrentLevelNumber);
        Debug("Win Level", "Level:" + CurrentLevelNumber);
    }

    public static void SendStartChallengeEvent(int level, int challenge)
    {
        IsStartedChallenge = true;
        CurrentLevelNumber = level;
        CurrentChallengeNumber = challenge;
        playerStageStartTime = Now;
        sink?.Progression(ProgressionStatus.Start, "Level_" + level, "Challenge_" + challenge);
        Debug("Start Challenge", "Challenge:" + level + "_" + challenge);
    }

    public static void SendWinChallengeEvent(int starCount)
    {
        sink?.Progression(ProgressionStatus.Complete, "Level_" + CurrentLevelNumber, "Challenge_" + CurrentChallengeNumber, starCount);
        Debug("Win Challenge", "Challenge:" + CurrentLevelNumber + "_" + CurrentChallengeNumber + ":StarCount - " + starCount);
    }

    public static void SendRetryChallengeEvent() =>
        sink?.Design("Level_" + CurrentLevelNumber + ":RetryChallenge:Challenge_" + CurrentChallengeNumber);

    public static void SendBuyUpgradeEvent(Level.BaseUpgradeData upgradeData, SavedUpgradeData savedUpgradeData)
    {
        var prefix = "Level_" + CurrentLevelNumber + (IsStartedChallenge ? ":Challenge_" + CurrentChallengeNumber : "");
        var id = prefix + ":BuyUpgrade:" + upgradeData.UpgradeName + "_" + savedUpgradeData.Level.ToString(CultureInfo.InvariantCulture);
        sink?.Design(id);
        Debug("BuyUpgrade", id);
    }

    public static void SendPlayerStageUpgradeEvent(int stageNumber)
    {
        int seconds = (int)(Now - playerStageStartTime);
        sink?.Design("Level_" + CurrentLevelNumber + ":UpgradedPlayerStage:" + stageNumber.ToString(CultureInfo.InvariantCulture) + ":Time", seconds);
        Debug("UpgradedPlayerStage", stageNumber.ToString(CultureInfo.InvariantCulture));
    }
}
