/*
 * Tests AnalyticsManager through its outputs: lines in the JSON file and messages in the log. In
 * the first class a start event sets the level or challenge that later ids carry and begins the
 * frame-rate measurement, host frames feed that measurement, and a win ends it. The manager,
 * update transmitter and device names are static, so the constructor sets them up and Dispose puts
 * them back or detaches them. The second class plays a level twice on one data folder to show that
 * a reached game point is remembered through saved preferences.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Tests.Game;

namespace Gobbla.Tests.Services;

/// <summary>
/// The analytics sends as they land in the data folder's analytics.jsonl and in the log: exact ids, names, scores and
/// values; the low frame-rate report measured over real host frames; and the game-point trigger across two runs.
/// </summary>
public class AnalyticsTests : IDisposable
{
    readonly TempFolder data = new();
    readonly Host host = new();
    readonly JsonLinesAnalyticsSink sink;
    /// <summary>
    /// The real device names are saved before the constructor replaces them, because they are
    /// static and would leak into other tests.
    /// </summary>
    readonly string deviceModel = DeviceInfo.DeviceModel;
    readonly string deviceName = DeviceInfo.DeviceName;

    public AnalyticsTests()
    {
        // The update event is prepared on this host's scene before any start event, because the
        // frame-rate measurement subscribes to it.
        UpdateTransmitter.Setup(host.Scene);
        sink = new JsonLinesAnalyticsSink(data.Path);
        AnalyticsManager.Initialize(sink, host.Clock);
        DeviceInfo.DeviceModel = "Phone 9";
        DeviceInfo.DeviceName = "Kitchen";
    }

    public void Dispose()
    {
        // Detaches the static manager from this test's sink and clock before the host and the
        // folder go away.
        AnalyticsManager.Initialize(null, new Clock());
        DeviceInfo.DeviceModel = deviceModel;
        DeviceInfo.DeviceName = deviceName;
        host.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// The file may not exist before the first send, so a missing one counts as no lines.
    /// </summary>
    string[] Lines() => File.Exists(sink.FilePath) ? File.ReadAllLines(sink.FilePath) : [];

    /// <summary>
    /// Keeps only the manager's own messages, which begin with the same word, and drops other
    /// information logged meanwhile.
    /// </summary>
    static string[] Sends(LogCapture log) => log.Messages(LogLevel.Information).Where(m => m.StartsWith("Send ")).ToArray();

    /// <summary>
    /// The value is inserted as raw JSON, so the default becomes a bare null and a number stays
    /// unquoted. The doubled dollar sign makes single braces literal.
    /// </summary>
    static string Design(string id, string value = "null") => $$"""{"kind":"design","id":"{{id}}","value":{{value}}}""";

    static string Progression(string status, string names, string score = "null") =>
        $$"""{"kind":"progression","status":"{{status}}","names":[{{names}}],"score":{{score}}}""";

    /// <summary>
    /// Puts the manager into the placement that a send starts from. The name none matches no case,
    /// so nothing has been started yet.
    /// </summary>
    void StartRun(string run)
    {
        switch (run)
        {
            case "level": AnalyticsManager.SendStartLevelEvent(3); break;
            case "challenge": AnalyticsManager.SendStartChallengeEvent(3, 2); break;
            case "challenge, then level":
                AnalyticsManager.SendStartChallengeEvent(3, 2);
                AnalyticsManager.SendStartLevelEvent(3);
                break;
        }
    }

    void Send(string send)
    {
        // Maps a row's readable name to a real call. An unknown name would send nothing, and the
        // test would then fail for want of its expected line.
        switch (send)
        {
            case "start level": AnalyticsManager.SendStartLevelEvent(3); break;
            case "start challenge": AnalyticsManager.SendStartChallengeEvent(3, 2); break;
            case "win level": AnalyticsManager.SendWinLevelEvent(); break;
            case "win with 3 stars": AnalyticsManager.SendWinChallengeEvent(3); break;
            case "retry": AnalyticsManager.SendRetryChallengeEvent(); break;
            case "buy speed":
                data.Write("content/speed.json", """{"type": "SpeedUpgradeData", "fields": {"upgradeName": "Speed", "costScalingPerLevel": 10, "additionalSpeedPerLevel": 2}}""");
                // The content type has to be registered before the library loads the file, which
                // names it as SpeedUpgradeData.
                ContentTypes.Register(typeof(SpeedUpgradeData).Assembly);
                var upgrade = new ContentLibrary(Path.Combine(data.Path, "content"), host.Scene).LoadAsset<SpeedUpgradeData>("speed.json")!;
                var record = new SavedUpgradeData();
                // One increase on a fresh record gives level 1, the number at the end of Speed_1.
                record.IncreaseLevel();
                AnalyticsManager.SendBuyUpgradeEvent(upgrade, record);
                break;
            case "task": AnalyticsManager.SendTaskCompletedEvent("CollectTrees"); break;
            case "delivery point": AnalyticsManager.SendReachedDeliveryPointEvent("Dock"); break;
            case "game point": AnalyticsManager.SendReachedGamePointEvent("Bridge"); break;
            case "stage 2 after 7.5 s":
                // 450 frames at 60 per second are 7.5 s; the expected event carries 7, so the time
                // is cut to whole seconds.
                host.RunFrames(450);
                AnalyticsManager.SendPlayerStageUpgradeEvent(2);
                break;
        }
    }

    /// <summary>
    /// Rows pair a placement with a send. The row that starts a challenge and then a level expects
    /// no Challenge_2 in the id, so a level start must clear the earlier challenge. A null log
    /// means that the send writes its event without a log line, as a retry does.
    /// </summary>
    [Theory]
    [InlineData("none", "start level", """{"kind":"progression","status":"Start","names":["Level_3"],"score":null}""", "Send Start Level Event: Level:3")]
    [InlineData("none", "start challenge", """{"kind":"progression","status":"Start","names":["Level_3","Challenge_2"],"score":null}""", "Send Start Challenge Event: Challenge:3_2")]
    [InlineData("level", "win level", """{"kind":"progression","status":"Complete","names":["Level_3"],"score":null}""", "Send Win Level Event: Level:3")]
    [InlineData("challenge", "win with 3 stars", """{"kind":"progression","status":"Complete","names":["Level_3","Challenge_2"],"score":3}""", "Send Win Challenge Event: Challenge:3_2:StarCount - 3")]
    [InlineData("challenge", "retry", """{"kind":"design","id":"Level_3:RetryChallenge:Challenge_2","value":null}""", null)]
    [InlineData("challenge", "buy speed", """{"kind":"design","id":"Level_3:Challenge_2:BuyUpgrade:Speed_1","value":null}""", "Send BuyUpgrade Event: Level_3:Challenge_2:BuyUpgrade:Speed_1")]
    [InlineData("level", "buy speed", """{"kind":"design","id":"Level_3:BuyUpgrade:Speed_1","value":null}""", "Send BuyUpgrade Event: Level_3:BuyUpgrade:Speed_1")]
    [InlineData("challenge, then level", "buy speed", """{"kind":"design","id":"Level_3:BuyUpgrade:Speed_1","value":null}""", "Send BuyUpgrade Event: Level_3:BuyUpgrade:Speed_1")]
    [InlineData("level", "task", """{"kind":"design","id":"Level_3:TaskCompleted:CollectTrees","value":null}""", "Send TaskCompleted Event: CollectTrees")]
    [InlineData("level", "delivery point", """{"kind":"design","id":"Level_3:ReachedDeliveryPoint:Dock","value":null}""", "Send ReachedDeliveryPoint Event: Dock")]
    [InlineData("level", "game point", """{"kind":"design","id":"Level_3:ReachedGamePoint:Bridge","value":null}""", "Send ReachedGamePoint Event: Bridge")]
    [InlineData("level", "stage 2 after 7.5 s", """{"kind":"design","id":"Level_3:UpgradedPlayerStage:2:Time","value":7}""", "Send UpgradedPlayerStage Event: 2")]
    public void EachSendWritesItsExactEventAndLogLine(string run, string send, string expectedLine, string? expectedLog)
    {
        StartRun(run);
        // Lines written by the start are counted and skipped, and the log capture opens after it,
        // so only the send under test is compared.
        int before = Lines().Length;
        using var log = Log.Capture();

        Send(send);

        Assert.Equal([expectedLine], Lines().Skip(before));
        Assert.Equal(expectedLog == null ? [] : [expectedLog], Sends(log));
    }

    /// <summary>
    /// 25 and 24 sit on either side of the limit: an average of 24 is still reported, 25 is not.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(25, false)]
    [InlineData(24, true)]
    [InlineData(12, true)]
    public void ALevelWonAtTwentyFourFramesPerSecondOrLessReportsItsAverage(int fps, bool reported)
    {
        AnalyticsManager.SendStartLevelEvent(3);
        // Runs four seconds of play at the given rate, for example 96 frames of 1/24 s, so the
        // average equals fps.
        host.RunFrames(fps * 4, 1f / fps);
        using var log = Log.Capture();

        AnalyticsManager.SendWinLevelEvent();

        // The frame count stays readable after the win has stopped the measurement.
        Assert.Equal(fps * 4, AnalyticsManager.MeasuredFrameCount);
        Assert.False(AnalyticsManager.IsMeasuringFrameRate);
        var id = "AverageFPS:Level_3:Phone 9:Kitchen";
        var expected = reported ? new[] { Design(id, fps.ToString()) } : [];
        Assert.Equal(expected, Lines().Where(l => l.Contains("AverageFPS")));
        Assert.Equal(reported ? [$"Send {id} Event: {fps}"] : Array.Empty<string>(), Sends(log).Where(l => l.Contains("AverageFPS")));
    }

    [Fact]
    public void AChallengeWonAndRetriedReportsTheSameFramesUnderBothPlacementsAndStopsCounting()
    {
        AnalyticsManager.SendStartChallengeEvent(3, 2);
        host.RunFrames(40, 1f / 20);
        AnalyticsManager.SendWinChallengeEvent(2);
        // These frames come after the win and must not count. The average would be 20 either way,
        // so the check for 40 frames at the end is what catches a measurement still running.
        host.RunFrames(40, 1f / 20);
        AnalyticsManager.SendRetryChallengeEvent();

        // Order matters here: a placement's own event is written before its frame-rate report. The
        // win's report id includes the star count, the retry's does not.
        Assert.Equal(
        [
            Progression("Start", "\"Level_3\",\"Challenge_2\""),
            Progression("Complete", "\"Level_3\",\"Challenge_2\"", "2"),
            Design("AverageFPS:Challenge:3_2:StarCount - 2:Phone 9:Kitchen", "20"),
            Design("Level_3:RetryChallenge:Challenge_2"),
            Design("AverageFPS:Challenge:3_2:Phone 9:Kitchen", "20"),
        ], Lines());
        Assert.Equal(40, AnalyticsManager.MeasuredFrameCount);
    }

    [Fact]
    public void StartingAgainRestartsTheMeasurementWithOneSubscription()
    {
        // Other code may already listen to the update event, so handlers are compared with this
        // starting number.
        int handlers = UpdateTransmitter.OnUpdate.HandlerCount;
        AnalyticsManager.SendStartLevelEvent(3);
        // Three slow seconds that the second start must discard. If kept, 60 frames over 3.5 s
        // would average about 17 and trigger a report.
        host.RunFrames(30, 1f / 10);
        AnalyticsManager.SendStartLevelEvent(3);
        host.RunFrames(30, 1f / 60);

        // One more handler, not two: starting again must not subscribe a second time, or each
        // frame would be counted twice.
        Assert.Equal(handlers + 1, UpdateTransmitter.OnUpdate.HandlerCount);
        Assert.Equal(30, AnalyticsManager.MeasuredFrameCount);
        AnalyticsManager.SendWinLevelEvent();
        Assert.Equal(handlers, UpdateTransmitter.OnUpdate.HandlerCount);
        Assert.DoesNotContain(Lines(), l => l.Contains("AverageFPS"));
    }

    [Fact]
    public void AnEmptyDeliveryPointIdSendsAndLogsNothing()
    {
        AnalyticsManager.SendStartLevelEvent(3);
        int before = Lines().Length;
        using var log = Log.Capture();

        AnalyticsManager.SendReachedDeliveryPointEvent("");

        Assert.Equal(before, Lines().Length);
        Assert.Empty(log.Entries);
    }
}

/// <summary>A game point in a real level, with the real ball and physics, over two runs on one data folder.</summary>
public class AnalyticsGamePointTests
{
    const string GamePoint = """
        {"name": "GamePoint", "position": [1, 0.5, 4.5], "components": [
          {"type": "BoxCollider", "fields": {"isTrigger": true, "size": [4, 2, 1]}},
          {"type": "AnalyticsGamePointTrigger", "fields": {"analyticsID": "Bridge"}}]}
        """;

    /// <summary>
    /// Other events share the file, so only the game-point lines are kept; a missing file gives
    /// none.
    /// </summary>
    static string[] Events(FlowFixture game) => File.Exists(Path.Combine(game.Data.Path, JsonLinesAnalyticsSink.FileName))
        ? File.ReadAllLines(Path.Combine(game.Data.Path, JsonLinesAnalyticsSink.FileName)).Where(l => l.Contains("ReachedGamePoint")).ToArray()
        : [];

    /// <summary>Boots to the ball, checks the point is there, and rolls the ball into it; returns the log's sends.</summary>
    static (Host, string[]) RollIntoThePoint(FlowFixture game)
    {
        var host = game.BootToBall();
        var controller = FlowFixture.Controller;
        // The running level is a clone of its template. This guards the key test, which would
        // prove little if the name had no suffix to leave out.
        Assert.EndsWith("(Clone)", controller.SceneObject.Name);
        Assert.NotNull(controller.GetComponentInChildren<AnalyticsGamePointTrigger>());
        // Opened after the boot, so the returned messages stem from the roll alone.
        using var log = Log.Capture();
        var body = controller.LevelReferences.Player!.GetComponentInChildren<Rigidbody>()!;
        // Sets the speed directly, without input: 30 frames at 4 units per second carry the ball
        // about 2 units forward before it is stopped.
        body.Velocity = new Vector3(0, 0, 4);
        host.RunFrames(30);
        body.Velocity = Vector3.Zero;
        host.RunFrames(5);
        // The trigger is gone once reached, in both runs; the next check shows that this was not
        // caused by the level ending.
        Assert.Null(controller.GetComponentInChildren<AnalyticsGamePointTrigger>());
        Assert.False(controller.IsLevelEnded);
        return (host, log.Messages(LogLevel.Information).Where(m => m.Contains("ReachedGamePoint")).ToArray());
    }

    /// <summary>The key holds the level's authored name, or its template's name when none is authored: never the clone's.</summary>
    [Theory]
    [InlineData("", "Level0", "AnalyticsGamePoint_Level0Bridge")]
    [InlineData("\"levelName\": \"Harbour\"", "Harbour", "AnalyticsGamePoint_HarbourBridge")]
    [InlineData("\"levelName\": \"\"", "", "AnalyticsGamePoint_Level0Bridge")]
    public void APointReachedOnceIsSentOnceAndOnALaterRunOnlyRemoved(string levelFields, string levelName, string key)
    {
        // The key is a fixed prefix, the level name and the point's id, as in Harbour followed by
        // Bridge. An authored but empty name leaves LevelName empty, while the key falls back to
        // the template name Level0.
        using var game = new FlowFixture(levelFields: levelFields, levelChildren: GamePoint);
        var (first, firstSends) = RollIntoThePoint(game);
        Assert.Equal(levelName, FlowFixture.Controller.LevelName);
        Assert.Equal(["""{"kind":"design","id":"Level_1:ReachedGamePoint:Bridge","value":null}"""], Events(game));
        Assert.Equal(["Send ReachedGamePoint Event: Bridge"], firstSends);
        Assert.Equal(1, first.Storage.Preferences.GetInt(key));
        first.RaiseQuitting(); // the first run ends as the game does, writing what it has gathered

        // Boots again on the same folder. The trigger must exist at first and vanish on contact,
        // but the saved key keeps it from sending.
        var (_, secondSends) = RollIntoThePoint(game);

        Assert.Single(Events(game));
        Assert.Empty(secondSends);
    }
}
