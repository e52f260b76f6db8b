using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;

namespace Gobbla.Tests.UI;

public class SettingsPanelTests
{
    [Fact]
    public void OpensFromThePausePanel()
    {
        using var game = new LevelViewsFixture().Boot();
        game.TapKey(GameKey.Escape);
        Assert.NotNull(USettingsPanel.Current);
        game.Click(game.Pause.SceneObject, "Settings");
        Assert.True(USettingsPanel.Current!.IsOpen);
    }
}
