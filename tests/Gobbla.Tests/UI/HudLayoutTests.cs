/*
 * Checks, in portrait and landscape and in both the level and its challenge, that the heads-up
 * panels stay on the screen and clear of each other, the money counter and the challenge's timer.
 * The test first gathers named screen rectangles and then compares them, so a further panel is
 * covered once it is added to the list.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

public class HudLayoutTests
{
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    public void EveryPanelFitsTheScreenClearOfTheMoneyCounterTheTimerAndEachOther(int width, int height, bool challenge)
    {
        // the challenge plays against the clock: its timer sits at the top as well
        using var game = new HudFixture(stars: (10, 20, 40), timeLimit: challenge ? 60 : null).Boot(new Vector2(width, height));
        // Must come before the lookups below, because game.Hud is found through the ball of the
        // level now playing.
        if (challenge) game.PlayChallenge();
        game.Host.RunSeconds(1f);
        game.Host.Ui.UpdateLayout();
        var screen = new Rect(0, 0, width, height);

        var panels = new List<(string Name, Rect Rect)>();
        // Fails on a missing rectangle instead of leaving the panel out unnoticed.
        void Add(string name, RectTransform? rect)
        {
            Assert.NotNull(rect);
            panels.Add((name, rect!.ScreenRect));
        }
        var hud = game.Hud;
        if (challenge) Add("star bar", game.Widget<UStarProgressBar>()!.GetComponent<RectTransform>());
        else
        {
            Add("experience bar", game.Widget<UExperienceBar>()!.GetComponent<RectTransform>());
            Add("controls hint", game.Widget<UControlsHint>()!.RootGroup!.GetComponent<RectTransform>());
        }
        // Widget also finds inactive objects, so these panels are measured whether or not they are
        // on show.
        Add("carried counter", game.Widget<UCollectedObjectsCounter>()!.GetComponent<RectTransform>());
        Add("reach hint", game.Widget<UReachLevelText>()!.RootGroup!.GetComponent<RectTransform>());
        Add("dash button", hud.DashCooldownImage!.SceneObject.GetComponentInParent<Button>()!.RectTransform);

        var view = game.Views.View;
        var others = new List<(string Name, Rect Rect)>
        {
            ("money counter", view.GetComponentInChildren<UMoneyCounter>()!.GetComponent<RectTransform>()!.ScreenRect),
        };
        if (challenge) others.Add(("timer", game.Views.Timer.TimerBar!.ScreenRect));

        // The money counter and the timer are only compared against, not held to the screen's
        // edges. The name filter keeps a panel from meeting itself, so two panels sharing a name
        // would never be compared.
        foreach (var (name, rect) in panels)
        {
            Assert.True(rect.XMin >= 0 && rect.YMin >= 0 && rect.XMax <= width && rect.YMax <= height, $"the {name} at {rect} leaves the {screen} screen");
            foreach (var (other, otherRect) in others.Concat(panels.Where(p => p.Name != name)))
                Assert.False(rect.Overlaps(otherRect), $"the {name} at {rect} overlaps the {other} at {otherRect}");
        }
    }
}
