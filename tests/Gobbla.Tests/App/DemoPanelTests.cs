/*
 * Builds the demo scene in a host, drags its slider and clicks its button through simulated
 * pointers, then checks the render scale and the ball's position.
 */
using System.Numerics;
using Gobbla.Desktop;
using Gobbla.Platform;
using Gobbla.Platform.Raylib;

namespace Gobbla.Tests.App;

/// <summary>The demo's little panel reacts to the pointer: the slider sets the render scale, the button brings the ball home.</summary>
public class DemoPanelTests
{
    [Fact]
    public void TheSliderSetsTheRenderScaleAndTheButtonBringsTheBallHome()
    {
        var host = new Host();
        host.Ui.ScreenSize = new Vector2(540, 960);
        var demo = DemoScene.Build(host, new DemoControls(), propCount: 50);
        host.RunFrames(2);
        // Single throws unless the scene holds exactly one slider, and the button lookup below
        // relies on the same rule.
        var slider = host.Scene.FindObjectsOfType<Slider>().Single();
        var handle = slider.HandleRect!.ScreenRect;
        var track = slider.GetComponent<RectTransform>()!.ScreenRect;

        // The drag ends halfway along the track, which must read as 0.75; the pointer keeps the
        // handle's height throughout.
        new SimulatedPointer(host, 0).Press(handle.Center).MoveTo(new Vector2(track.X + track.Width / 2, handle.Center.Y), 6).Release();
        Assert.Equal(0.75f, host.Rendering.Settings.RenderScale, 2);

        demo.Ball.Transform.Position = new Vector3(30, demo.Ball.Radius, 30);
        var home = host.Scene.FindObjectsOfType<Button>().Single().GetComponent<RectTransform>()!.ScreenRect;
        new SimulatedPointer(host, 0).Click(home.Center);
        Assert.True(Vector3.Distance(new Vector3(0, demo.Ball.Radius, -4), demo.Ball.Transform.Position) < 0.3f, $"the ball is at {demo.Ball.Transform.Position}");
    }
}
