/*
 * Checks the order and the figures of the click, hold and release events that the two input pumps
 * raise from a simulated pointer. InputManager is installed on a bare host and follows the pointer
 * by itself, while UIInputManager stays disabled until its click handler is called. The events are
 * static, so handlers are added on the type and not on an instance.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.GameInput;

public class InputManagerTests
{
    static (Host host, InputManager manager) Install()
    {
        var host = new Host();
        var manager = InputManagerInstaller.Install(host);
        host.RunFrames(1);
        return (host, manager);
    }

    [Fact]
    public void APressAndReleaseInOneFrameRaiseClickHoldAndReleaseInThatOrder()
    {
        var (host, _) = Install();
        var order = new List<string>();
        Action<ClickData> click = d => order.Add($"click {d.ScreenPosition}");
        Action<HoldData> hold = d => order.Add($"hold {d.DeltaPosition} {d.DistanceTravelled}");
        Action<ClickData> release = d => order.Add($"release {d.ScreenPosition}");
        InputManager.OnClick.Add(click);
        InputManager.OnHold.Add(hold);
        InputManager.OnRelease.Add(release);

        new SimulatedPointer(host).Tap(new Vector2(40, 60));
        // Press and release fall into one frame, yet a hold with no movement is still raised
        // between them.
        Assert.Equal(["click <40, 60>", "hold <0, 0> 0", "release <40, 60>"], order);

        order.Clear();
        new SimulatedPointer(host).Press(10, 10).MoveTo(13, 14).Release();
        // From (10, 10) to (13, 14) the delta is (3, 4) and the distance 5. The release frame
        // raises one more hold with distance 0, so the distance belongs to that hold and is not a
        // running total.
        Assert.Equal(["click <10, 10>", "hold <0, 0> 0", "hold <3, 4> 5", "hold <0, 0> 0", "release <13, 14>"], order);
    }

    [Fact]
    public void WithoutSubscribersThePumpStillFollowsThePointer()
    {
        var (host, manager) = Install();
        var finger = new SimulatedPointer(host).Press(5, 5).MoveTo(25, 30);
        Assert.True(manager.IsHolding);
        Assert.Equal(new Vector2(25, 30), manager.PreviousScreenPosition);
        finger.Release();
        Assert.False(manager.IsHolding);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstKeepsWorking()
    {
        var (host, first) = Install();
        var second = InputManagerInstaller.Install(host);
        host.RunFrames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, InputManager.Instance);
        int clicks = 0;
        InputManager.OnClick.Add(_ => clicks++);
        new SimulatedPointer(host).Click(1, 1);
        // One click must count once: two managers pumping the same pointer would raise it twice.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheInterfacePumpRunsFromItsClickUntilTheRelease()
    {
        var host = new Host();
        var obj = new SceneObject(host.Scene, "UIInput");
        var pump = obj.AddComponent<UIInputManager>();
        host.RunFrames(1);
        Assert.False(pump.Enabled);
        var order = new List<string>();
        UIInputManager.OnClick.Add(_ => order.Add("click"));
        UIInputManager.OnHold.Add(d => order.Add($"hold {d.DeltaPosition}"));
        UIInputManager.OnRelease.Add(_ => order.Add("release"));

        var finger = new SimulatedPointer(host).Press(100, 100);
        // The press alone does not start this pump; the direct call stands for the interface
        // reporting the click, and it enables the component.
        pump.HandleClick();
        Assert.True(pump.Enabled);
        finger.MoveTo(110, 100).Release();
        // The first hold comes with the move and carries its 10 pixels; the second belongs to the
        // release frame, after which the pump disables itself.
        Assert.Equal(["click", "hold <10, 0>", "hold <0, 0>", "release"], order);
        Assert.False(pump.Enabled);
    }
}
