/*
 * Places gates built from two templates in a ball level and checks what they show and what they
 * do. One test reads the label, panel material and warnings of a row of gates that the ball does
 * not touch. The other hands the ball some crates, steers it through a single gate and compares
 * experience and held objects with the expected numbers. Both build their gates through Gate and
 * pass GateFiles to the fixture.
 */
using System.Globalization;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.World;

/// <summary>Experience gates from the shipped templates, rolled through by the real ball.</summary>
public class GateTests
{
    static readonly Dictionary<string, string> GateFiles = WorldContent.Files("templates/world/add-gate.json", "templates/world/multiply-gate.json");

    /// <summary>
    /// Invariant formatting keeps 1.5 valid in the JSON text; a culture with a decimal comma would
    /// write 1,5. Every type other than "Additive" gets the multiply template.
    /// </summary>
    static string Gate(string name, string type, float value, Vector3 position) =>
        WorldContent.Instance(type == "Additive" ? "templates/world/add-gate.json" : "templates/world/multiply-gate.json", name, position,
            string.Create(CultureInfo.InvariantCulture, $"\"GateMultiplier.gateType\": \"{type}\", \"GateMultiplier.value\": {value}"));

    /// <summary>
    /// A factor between 0 and 1 is expected as a divisor, 1 / 0.3 giving ÷3.33, and a factor of 0
    /// or less as a bare sign. An additive value loses its fraction, so 2.9 reads +2.
    /// </summary>
    [Fact]
    public void AGateShowsItsChangeAndTakesTheLookOfAGainOrALoss()
    {
        (string Type, float Value, string Label, bool Gain)[] cases =
        [
            ("Multiply", 2f, "x2", true), ("Multiply", 1.5f, "x1.5", true), ("Multiply", 0.5f, "÷2", false),
            ("Multiply", 0.3f, "÷3.33", false), ("Multiply", 0f, "÷", false), ("Multiply", -1f, "÷", false),
            ("Additive", 15f, "+15", true), ("Additive", -5f, "-5", false), ("Additive", 2.9f, "+2", true),
        ];
        var gates = cases.Select((c, i) => Gate($"Gate{i}", c.Type, c.Value, new Vector3(20 + 6 * i, 0, 20)));
        // Capture starts before the fixture exists, so warnings logged while the level loads are
        // included.
        using var log = Log.Capture();
        using var f = new BallFixture(string.Join(",", gates), files: GateFiles);

        for (int i = 0; i < cases.Length; i++)
        {
            var gate = f.Host.Scene.Find($"Gate{i}")!;
            Assert.Equal(cases[i].Label, gate.GetComponentInChildren<Label>()!.Text);
            var panel = gate.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Panel");
            string look = !cases[i].Gain ? "#ef476f99" : cases[i].Type == "Additive" ? "#06d6a099" : "#4cc9f099";
            Assert.Equal("colour " + look, panel.SharedMaterial!.Name);
        }
        // a factor of 0 (or one raised to 0) takes everything: each such gate says so once
        Assert.Equal(["Gate4", "Gate5"], log.Warnings.Where(w => w.Contains("by 0")).Select(w => w.Split(' ')[0]));
    }

    /// <summary>
    /// A gain counts twice: +3 with 1 held gives 1 + 3 + 3 = 7 experience and 4 objects. A loss
    /// stops at zero, as −5 with 2 held shows.
    /// </summary>
    [Theory]
    [InlineData("Additive", 3f, 1, 1 + 3 + 3, 4)]
    [InlineData("Multiply", 2f, 4, 4 + 4 + 4, 8)]
    [InlineData("Multiply", 0.5f, 7, 3, 3)]       // trunc(3.5) − 7 = −4: four objects thrown off
    [InlineData("Multiply", 0f, 3, 0, 0)]
    [InlineData("Additive", -5f, 2, 0, 0)]
    public void RollingThroughAGateChangesTheExperienceOnceAndShowsItOnTheBall(string type, float value, int held, int experience, int heldAfter)
    {
        // The crates stand from x = 40 on, far from the ball's route along z, so only the
        // TryCollect calls below hand them over.
        var crates = Enumerable.Range(0, held).Select(i => BallFixture.CrateAt($"Crate{i}", new Vector3(40 + 2 * i, 0.2f, 0)));
        var objects = string.Join(",", crates.Append(Gate("Gate", type, value, new Vector3(0, 0, 4))));
        using var f = new BallFixture(objects, files: GateFiles);
        var collector = f.Collector;
        for (int i = 0; i < held; i++) collector.TryCollect(f.Crate($"Crate{i}"));
        f.RunSeconds(0.2f);
        var gate = f.Host.Scene.FindObjectsOfType<GateMultiplier>().Single();

        f.Joystick.SetValue(new Vector2(0, 1));
        // The gate component ceases to exist once used, which ends the wait; the reference kept in
        // gate can still be read afterwards.
        Assert.True(f.Host.RunUntil(() => !Component.Exists(gate), 200), "the ball rolled through the gate");
        f.Joystick.SetValue(Vector2.Zero);
        f.Host.RunFrames(2);

        Assert.True(gate.IsActivated);
        Assert.Equal(experience, f.Ball.ExperienceController.CurrentExperience);
        Assert.Equal(heldAfter, collector.CollectedAmount);
        Assert.Equal(0, collector.CollectablesSpawner.PendingCount);
        // More time passes to show that the change is not applied again; the second count searches
        // the whole scene, inactive objects included, not just the collector.
        f.RunSeconds(1.5f);
        Assert.Equal(experience, f.Ball.ExperienceController.CurrentExperience);
        Assert.Equal(heldAfter, f.Host.Scene.FindObjectsOfType<Collectable>(true).Count(c => c.IsCollected));
    }
}
