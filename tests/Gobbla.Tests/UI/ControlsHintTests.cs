/*
 * Plays the booted game through HudFixture and checks the controls hint: whose wording it shows,
 * what makes it go away and where it stays hidden. Each test boots its own fixture with its own
 * data folder, so what the account remembers passes only through a Restart, which boots again on
 * the same folder. Input goes in by the views' keys and pointer or by the host's stick, and the
 * widget is read back afterwards.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

public class ControlsHintTests
{
    [Fact]
    public void ANewGameNamesTheControlsInUseUntilThePlayerHasRolledAndDashedThenNeverAgain()
    {
        using var game = new HudFixture().Boot();
        var hint = game.Widget<UControlsHint>()!;
        var panel = hint.RootGroup!;
        game.Host.RunSeconds(0.5f);
        Assert.True(hint.IsShown);
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal((ControlDevice.Pointer, "Drag to roll", "Tap DASH to dash"), (hint.Device, hint.RollText, hint.DashText));

        // the hint follows the device last used
        game.Views.TapKey(GameKey.Escape);
        game.Views.TapKey(GameKey.Escape); // paused and resumed by the keyboard
        Assert.Equal((ControlDevice.Keyboard, "WASD or arrows to roll", "Space to dash · Esc to pause"), (hint.Device, hint.RollText, hint.DashText));
        // The click only changes the wording back. It must not count as a dash, since HasDashed is
        // still expected to be false after the roll.
        game.Views.Pointer.Click(540, 700);
        Assert.Equal((ControlDevice.Pointer, "Drag to roll"), (hint.Device, hint.RollText));

        // rolling by the stick for a moment: the roll line is done, the hint stays for the dash
        game.Host.Input.SetStick(new Vector2(1, 0));
        game.Host.RunSeconds(1f);
        game.Host.Input.SetStick(Vector2.Zero);
        // Centring the stick must not drop the gamepad as the last device, so the wording is read
        // a frame after the release.
        game.Host.RunFrames(1);
        Assert.Equal((ControlDevice.Gamepad, "Left stick to roll", "Bottom button to dash · Start to pause"), (hint.Device, hint.RollText, hint.DashText));
        Assert.True(hint.HasRolled);
        Assert.False(hint.HasDashed);
        var labels = panel.GetComponentsInChildren<Label>();
        // The finished roll line differs in colour from the dash line still open. Once both are
        // done, the two match again.
        Assert.NotEqual(labels[0].Color, labels[1].Color);
        Assert.True(hint.IsShown);
        // Rolling alone does not store the hint as seen; the flag turns true with the dash.
        Assert.False(game.Account.IsControlsHintSeen.Value);

        game.Views.TapKey(GameKey.Space);
        Assert.True(hint.HasDashed);
        Assert.Equal(ControlDevice.Keyboard, hint.Device);
        Assert.Equal(labels[0].Color, labels[1].Color);
        Assert.True(game.Account.IsControlsHintSeen.Value);
        // One second after the dash the panel is part way out, after two the whole widget is
        // inactive, so the fade must end between them.
        game.Host.RunSeconds(1f);
        Assert.InRange(panel.Alpha, 0.05f, 0.95f); // fading
        game.Host.RunSeconds(1f);
        Assert.False(hint.IsShown);
        Assert.False(hint.SceneObject.ActiveInHierarchy);

        game.Restart();
        // Restart destroyed the scene that held the first widget, so it has to be looked up again.
        hint = game.Widget<UControlsHint>()!;
        game.Host.RunSeconds(1f);
        Assert.False(hint.IsShown);
        Assert.False(hint.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Two separate reasons to stay hidden: (1, false) restarts with one level won, (0, true)
    /// enters the first level's challenge. The seen flag must stay false in both, so a run without
    /// the hint does not use it up.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void NoHintOnALaterLevelOrInAChallenge(int levelsWon, bool challenge)
    {
        using var game = new HudFixture().Boot();
        if (levelsWon > 0)
        {
            game.Account.CurrentLevel.Value = levelsWon;
            game.Restart(); // the loader starts from the stored level
            Assert.Equal("Level1(Clone)", game.Views.Playing);
        }
        if (challenge) game.PlayChallenge();
        game.Host.RunSeconds(1f);
        var hint = game.Widget<UControlsHint>()!;
        Assert.False(hint.IsShown);
        Assert.False(hint.SceneObject.ActiveInHierarchy);
        Assert.False(game.Account.IsControlsHintSeen.Value);
    }

    [Fact]
    public void TheKeyboardHintNamesTheKeysThePlayerBoundAndABoundKeyCountsAsTheKeyboard()
    {
        using var game = new HudFixture().Boot();
        var hint = game.Widget<UControlsHint>()!;
        game.Host.RunSeconds(0.5f);
        var settings = new SettingsDriver(game.Host, game.Views.Pointer);
        game.Views.TapKey(GameKey.Escape);
        game.Views.Click(game.Views.Pause.SceneObject, "Settings");
        settings.Bind("Roll up", GameKey.I);
        settings.Bind("Roll left", GameKey.J);
        settings.Bind("Roll down", GameKey.K);
        settings.Bind("Roll right", GameKey.L);
        settings.Bind("Dash", GameKey.E);
        game.Views.TapKey(GameKey.Escape);
        game.Views.TapKey(GameKey.Escape);
        // Makes the pointer the last device, so the keyboard wording that follows can only come
        // from pressing the bound E.
        game.Views.Pointer.Click(540, 700);
        Assert.Equal(ControlDevice.Pointer, hint.Device);

        game.Views.TapKey(GameKey.E);
        // The four bound letters are joined in the order up, left, down, right, and the arrows
        // stay named beside them.
        Assert.Equal((ControlDevice.Keyboard, "IJKL or arrows to roll", "E to dash · Esc to pause"), (hint.Device, hint.RollText, hint.DashText));
        Assert.True(hint.HasDashed);
    }
}
