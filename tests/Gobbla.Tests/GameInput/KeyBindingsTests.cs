/*
 * Tests rebinding of the action keys through the settings panel, and the loading of stored
 * bindings at boot. The helpers open the settings from the pause panel, close both again and
 * measure how far the ball rolls under a key. Bindings belong to the account and are saved to the
 * fixture's data folder, so tests of persistence quit, dispose the host and boot again on the same
 * folder. Bad stored values must be mended at boot with one warning, and leave the other actions'
 * keys as they were.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Tests.UI;
using Gobbla.UIElements;

namespace Gobbla.Tests.GameInput;

public class KeyBindingsTests
{
    /// <summary>The level views' game with the shipped ball, paused, with the settings open.</summary>
    static (LevelViewsFixture Game, SettingsDriver Settings) OpenSettings(LevelViewsFixture? game = null)
    {
        // Without a game, one is built here, and the ball is copied into its content before the
        // boot that loads it. A game passed in must be booted already and not paused, since the
        // Escape below would otherwise close the pause instead of opening it.
        if (game == null)
        {
            game = new LevelViewsFixture();
            ShippedBall.CopyInto(game.Game.Content);
            game.Boot();
        }
        game.TapKey(GameKey.Escape);
        // The Settings button sits on the pause panel, so the pause has to come first.
        game.Click(game.Pause.SceneObject, "Settings");
        Assert.True(SettingsDriver.Panel.IsOpen);
        return (game, new SettingsDriver(game.Host, game.Pointer));
    }

    static void CloseAndResume(LevelViewsFixture game)
    {
        // The first Escape closes the settings, the second closes the pause panel. This works
        // while no row waits for a key and Escape is still a closing key.
        game.TapKey(GameKey.Escape);
        game.TapKey(GameKey.Escape);
        Assert.False(game.Pause.IsPaused);
    }

    static Rigidbody Body(LevelViewsFixture game) => game.Controller!.LevelReferences.Player!.MovementController.Rigidbody!;

    /// <summary>How far the ball rolls on the ground while <paramref name="key"/> is held for a second, from its spawn point (clear of the finish ahead).</summary>
    static float RollWhileHeld(LevelViewsFixture game, GameKey key)
    {
        var body = Body(game);
        // Each roll starts from the same place and at rest, so an earlier roll cannot add to the
        // distance. Y is kept, which leaves the ball at its current height.
        body.Position = new Vector3(1f, body.Position.Y, 2f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var start = body.Position;
        game.Host.Input.SetKey(key, true);
        game.Host.RunFrames(60);
        game.Host.Input.SetKey(key, false);
        // Measured before the coasting frames below, so the result covers the held second alone.
        var moved = body.Position - start;
        game.Host.RunFrames(120);
        // Height is left out, so a drop or a bounce does not count as rolling.
        return new Vector2(moved.X, moved.Z).Length();
    }

    [Fact]
    public void AReboundRollKeySteersTheBallAndTheOldKeyNoLongerDoes()
    {
        var (game, settings) = OpenSettings();
        // A deconstructed variable cannot be declared with using, so this second variable takes
        // over the disposal.
        using var _ = game;
        settings.Bind("Roll left", GameKey.J);
        Assert.Equal("J", settings.KeyRow("Roll left").KeyText!.Text);
        Assert.Equal("Roll left is now J", settings.Status);
        CloseAndResume(game);

        Assert.True(RollWhileHeld(game, GameKey.J) > 1f, "J does not roll the ball");
        // The roll started at x = 1, so a negative X means that the ball went more than one unit
        // to the left, coasting included.
        Assert.True(Body(game).Position.X < 0f, "J does not roll the ball to the left");
        // The small allowance lets the ball settle a little without counting as a roll.
        Assert.True(RollWhileHeld(game, GameKey.A) < 0.05f, "A still rolls the ball");
        // the arrow keys stay as the second set
        Assert.True(RollWhileHeld(game, GameKey.Left) > 1f, "Left does not roll the ball");
    }

    [Fact]
    public void AReboundDashKeyDashesTheOldOneDoesNotAndTheBindingSurvivesARestart()
    {
        var (game, settings) = OpenSettings();
        using var _ = game;
        settings.Bind("Dash", GameKey.E);
        CloseAndResume(game);
        int dashes = 0;
        game.Controller!.LevelReferences.Player!.OnDashEvent.Add(() => dashes++);
        game.TapKey(GameKey.Space);
        // The count is read after 70 more frames, so a dash that came late would be caught too.
        game.Host.RunFrames(70);
        Assert.Equal(0, dashes);
        game.TapKey(GameKey.E);
        Assert.Equal(1, dashes);

        // a new host on the same data folder reads the binding back
        game.Host.RaiseQuitting();
        game.Host.Dispose();
        game.Boot();
        Assert.Equal(GameKey.E, game.Account.KeyBindings.Dash);
        dashes = 0;
        // The second boot brings its own player, so the counter has to be attached again.
        game.Controller!.LevelReferences.Player!.OnDashEvent.Add(() => dashes++);
        game.TapKey(GameKey.E);
        game.TapKey(GameKey.Escape);
        game.Click(game.Pause.SceneObject, "Settings");
        Assert.Equal("E", settings.KeyRow("Dash").KeyText!.Text);
        Assert.Equal(1, dashes);
    }

    [Fact]
    public void AKeyAnotherActionHoldsIsSwappedAKeptKeyIsRefusedAndEscapeCancels()
    {
        var (game, settings) = OpenSettings();
        using var _ = game;
        // The same object is read throughout the test, so it must show each new binding without
        // being fetched again.
        var bindings = game.Account.KeyBindings;
        settings.Bind("Dash", GameKey.W);
        // Dash held Space and took W from Roll up, which gets Space in return: a swap leaves no
        // action without a key and no key with two actions.
        Assert.Equal((GameKey.W, GameKey.Space), (bindings.Dash, bindings[KeyAction.RollUp]));
        Assert.Equal("Dash is now W; Roll up took Space", settings.Status);
        Assert.Equal("Space", settings.KeyRow("Roll up").KeyText!.Text);

        // the arrow keys and F11 are not for binding: the row keeps waiting, and Escape gives up without closing anything
        settings.Bind("Pause", GameKey.Up);
        Assert.Equal("Up cannot be bound: the arrow keys always roll", settings.Status);
        Assert.Same(settings.KeyRow("Pause"), SettingsDriver.Panel.WaitingRow);
        Assert.Equal(UKeyBindingRow.WaitingText, settings.KeyRow("Pause").KeyText!.Text);
        settings.TapKey(GameKey.Escape);
        Assert.Null(SettingsDriver.Panel.WaitingRow);
        Assert.True(SettingsDriver.Panel.IsOpen);
        Assert.True(game.Pause.IsPaused);
        Assert.Equal(GameKey.Escape, bindings.Pause);
        Assert.Equal("Esc", settings.KeyRow("Pause").KeyText!.Text);

        // Enter while waiting is the new key, not the panel's close key; the pause then follows it
        settings.Bind("Pause", GameKey.Enter);
        Assert.True(SettingsDriver.Panel.IsOpen);
        Assert.Equal(GameKey.Enter, bindings.Pause);
        // Escape is no longer bound to the pause but still closes the settings, and the pause
        // beneath stays.
        game.TapKey(GameKey.Escape);
        Assert.False(SettingsDriver.Panel.IsOpen);
        Assert.True(game.Pause.IsPaused);
        // Escape still closes the pause panel, but no longer pauses
        game.TapKey(GameKey.Escape);
        Assert.False(game.Pause.IsPaused);
        game.TapKey(GameKey.Escape);
        Assert.False(game.Pause.IsPaused);
        game.TapKey(GameKey.Enter);
        Assert.True(game.Pause.IsPaused);
        game.TapKey(GameKey.Enter);
        Assert.False(game.Pause.IsPaused);
        game.TapKey(GameKey.Enter);
        Assert.True(game.Pause.IsPaused);

        // The last Enter left the game paused, which the Settings button needs.
        game.Click(game.Pause.SceneObject, "Settings");
        settings.Click(LevelViewsFixture.ButtonLabelled(SettingsDriver.Panel.SceneObject, "Reset to defaults"));
        Assert.True(bindings.AreDefaults);
        // The texts follow the order of AllActions: up, down, left, right, dash, pause.
        Assert.Equal(["W", "S", "A", "D", "Space", "Esc"], KeyBindings.AllActions.Select(a => settings.KeyRow(KeyBindings.ActionName(a)).KeyText!.Text));
    }

    /// <summary>A damage to a set stored whole, the action it sends back to its default and the warning that names it.</summary>
    public static TheoryData<string, KeyAction, string> BadBindings => new()
    {
        { """{"KeyBinding.Dash": "Foo"}""", KeyAction.Dash, "key binding \"Dash\" holds an unknown key \"Foo\"; it is back to Space" },
        { """{"KeyBinding.RollLeft": "5"}""", KeyAction.RollLeft, "key binding \"Roll left\" holds an unknown key \"5\"; it is back to A" },
        { """{"KeyBinding.Pause": ""}""", KeyAction.Pause, "key binding \"Pause\" holds an unknown key \"\"; it is back to Esc" },
        { """{"KeyBinding.RollUp": "Up"}""", KeyAction.RollUp, "key binding \"Roll up\" holds \"Up\", which cannot be bound (the arrow keys always roll); it is back to W" },
        { """{"KeyBinding.Dash": "I"}""", KeyAction.Dash, "key binding \"Dash\" holds \"I\", which \"Roll up\" holds too; it is back to Space" },
        // the action for which the key is the default keeps it
        { """{"KeyBinding.RollUp": "E", "KeyBinding.Dash": "Space", "KeyBinding.RollDown": "Space"}""", KeyAction.RollDown, "key binding \"Roll down\" holds \"Space\", which \"Dash\" holds too; it is back to S" },
        { """{"KeyBinding.Pause": null}""", KeyAction.Pause, "key binding \"Pause\" is missing; it is back to Esc" },
    };

    /// <summary>
    /// Each row lays its damage over a full valid set of stored keys, so whatever differs after the
    /// boot comes from that damage. The second boot shows that the mended set was saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBindings))]
    public void ABadStoredBindingFallsBackToItsDefaultWithOneWarningAndTheGameStaysPlayable(string damage, KeyAction mended, string warning)
    {
        var game = new LevelViewsFixture();
        using var _g = game;
        ShippedBall.CopyInto(game.Game.Content);
        // a set stored whole (rolling on I, J, K, L, dashing on E, pausing on P), then damaged by hand
        var stored = new Dictionary<string, string?>
        {
            ["KeyBinding.RollUp"] = "I", ["KeyBinding.RollDown"] = "K", ["KeyBinding.RollLeft"] = "J",
            ["KeyBinding.RollRight"] = "L", ["KeyBinding.Dash"] = "E", ["KeyBinding.Pause"] = "P",
        };
        // Values from the damage replace stored ones of the same name; a null stays in the
        // dictionary as a mark for a missing key.
        foreach (var (key, value) in System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string?>>(damage)!) stored[key] = value;
        var expected = KeyBindings.AllActions.Select(a => Enum.TryParse<GameKey>(stored[KeyBindings.KeyPrefix + a], out var key) ? key : GameKey.None).ToArray();
        // The array is filled in the order of AllActions, so indexing by the enum value needs both
        // orders to agree.
        expected[(int)mended] = KeyBindings.DefaultKey(mended);
        var prefs = new Preferences(game.Game.Data.Path);
        foreach (var (key, value) in stored)
            if (value != null) prefs.SetString(key, value);
        prefs.Flush();
        // The boot reads the same folder, so pending writes must be finished before it starts.
        Preferences.WaitForAllWrites();

        // Capturing starts before the boot, because the bindings are checked and the warning is
        // logged while booting.
        using var log = Log.Capture();
        game.Boot();
        // Comparing the whole filtered list also fails on a second binding warning, while
        // unrelated warnings are let through.
        Assert.Equal([warning], log.Warnings.Where(w => w.Contains("key binding")));
        var bindings = game.Account.KeyBindings;
        expected[(int)mended] = KeyBindings.DefaultKey(mended);
        Assert.Equal(expected, KeyBindings.AllActions.Select(a => bindings[a]));

        // playable: the set rolls the ball and pauses
        Assert.True(RollWhileHeld(game, bindings[KeyAction.RollLeft]) > 1f);
        game.TapKey(bindings.Pause);
        Assert.True(game.Pause.IsPaused);

        // the mended set is what is stored now: the next start says nothing
        game.Host.RaiseQuitting();
        game.Host.Dispose();
        // The first boot's warning must go, or the check after the second boot would find it.
        log.Clear();
        game.Boot();
        Assert.DoesNotContain(log.Warnings, w => w.Contains("key binding"));
        Assert.Equal(expected, KeyBindings.AllActions.Select(a => game.Account.KeyBindings[a]));
    }

    [Fact]
    public void AFreshDataFolderHasTheDefaultKeysWithoutAWarning()
    {
        // The log must be captured before the boot, or a warning raised during loading would be
        // missed.
        using var log = Log.Capture();
        using var game = new LevelViewsFixture().Boot();
        Assert.True(game.Account.KeyBindings.AreDefaults);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("key binding"));
    }
}
