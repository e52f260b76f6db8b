using System.Numerics;
using System.Text.Json.Nodes;
using Gobbla.Platform;
using Gobbla.Player;
using Xunit.Abstractions;

namespace Gobbla.Tests.Player;

/// <summary>The shipped dash, with the shipped stage tables and the shipped config's multiplier, on open flat ground.</summary>
public class DashBurstTests(ITestOutputHelper output)
{
    const string WideGround = """
        {"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "fields": {"size": [4000, 1, 4000], "friction": 1}}]}
        """;

    /// <summary>The shipped game config, with the fixture's one level in place of the shipped list.</summary>
    static string ShippedConfig()
    {
        var config = JsonNode.Parse(File.ReadAllText(ContentFolder.Resolve("game.json")))!;
        config["fields"]!["levelDataContainers"] = JsonNode.Parse("""[{"asset": "data/level0.json"}]""");
        return config.ToJsonString();
    }

    public static TheoryData<string, int> Stages => new()
    {
        { "assets/stages-small.json", 0 }, { "assets/stages-small.json", 1 }, { "assets/stages-small.json", 2 },
        { "assets/stages-town.json", 0 }, { "assets/stages-town.json", 3 }, { "assets/stages-town.json", 5 },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void ADashIsABurstOnTopOfTheRollNotALaunch(string table, int stage)
    {
        using var f = new BallFixture(stages: File.ReadAllText(ContentFolder.Resolve(table)), ground: WideGround,
            files: new Dictionary<string, string> { ["game.json"] = ShippedConfig() });
        f.Ball.ExperienceController.SetStageByNumber(stage);
        float radius = f.Ball.RadiusController.Radius;
        Assert.Equal(f.Ball.ExperienceController.Table.Stages[stage].BallRadius, radius);

        // up to top rolling speed along +Z (no more than 1 % faster in half a second), then a dash along the heading
        f.Joystick.SetValue(new Vector2(0, 1));
        float rolling = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.RunSeconds(0.5f);
            float now = Horizontal(f.Body.Velocity);
            bool settled = now < 1.01f * rolling;
            rolling = now;
            if (settled) break;
        }
        f.Ball.AbilitiesController.DoDash();
        float peak = 0f, highest = float.NegativeInfinity, lowest = float.PositiveInfinity;
        for (int frame = 0; frame < 60; frame++)
        {
            f.Host.Frame(1f / 60f);
            peak = MathF.Max(peak, Horizontal(f.Body.Velocity));
            highest = MathF.Max(highest, f.Body.Position.Y);
            lowest = MathF.Min(lowest, f.Body.Position.Y);
        }
        f.RunSeconds(1.5f);
        float after = Horizontal(f.Body.Velocity);
        output.WriteLine($"{table} stage {stage}: radius {radius}, rolling {rolling:0.0} m/s, dash peak {peak:0.0} m/s (+{peak - rolling:0.0}, x{peak / rolling:0.00}), centre {lowest - radius:+0.000;-0.000} to {highest - radius:+0.000;-0.000} m about its radius, 2 s on {after:0.0} m/s");

        Assert.True(peak - rolling > 0.25f * rolling, $"a dash from {rolling} m/s peaked at only {peak} m/s");
        Assert.True(peak < 2f * rolling, $"a dash from {rolling} m/s peaked at {peak} m/s");
        Assert.InRange(highest - radius, -0.05f * radius, 0.05f * radius); // it stays on the ground
        Assert.InRange(lowest - radius, -0.05f * radius, 0.05f * radius);
        // the burst is spent: back to what the spin can hold
        float spinLimit = PlayerMovementController.MaxAngularVelocity * radius;
        Assert.True(after < 1.05f * MathF.Max(rolling, spinLimit), $"still at {after} m/s two seconds after a dash from {rolling} m/s");
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
