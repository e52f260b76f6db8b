/*
 * Runs the autoplay bot in a small physical scene and reads its decisions from the joystick it
 * drives. Rig builds the ground, the ball and the bot, and tests add props that differ in
 * distance, stage and collected state. The bot receives its joystick from the rig but finds the
 * ball itself. After some frames a test checks the chosen target and the stick's direction.
 */
using System.Numerics;
using Gobbla.Platform;
using Gobbla.Player;

namespace Gobbla.Tests.Game;

public class AutoplayBotTests
{
    sealed class Prop : Collectable
    {
        public void Set(int stage, bool collected = false)
        {
            // Writes the inherited fields directly, so a prop can start as already collected
            // without a ball having touched it.
            this.stage = stage;
            isCollected = collected;
        }
    }

    sealed class Rig
    {
        public readonly Host Host = new();
        public readonly JoystickDirection Joystick = new();
        public readonly AutoplayBot Bot;
        public readonly Ball Ball;

        public Rig()
        {
            var scene = Host.Scene;
            var ground = scene.CreateObject("Ground");
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, the level the ball
            // stands on.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(200, 1, 200);
            ground.AddComponent<BoxCollider>();

            Ball = scene.CreateObject("Ball").AddComponent<Ball>();
            var body = scene.CreateObject("Body", Ball.Transform);
            body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            body.Layer = 6;
            body.AddComponent<Rigidbody>();
            body.AddComponent<SphereCollider>();
            body.AddComponent<Collector>();

            Bot = scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
            Bot.Joystick = Joystick;
        }

        public Prop Add(Vector3 position, int stage, bool collected = false)
        {
            var o = Host.Scene.CreateObject("Prop");
            o.Transform.Position = position;
            o.AddComponent<BoxCollider>();
            var prop = o.AddComponent<Prop>();
            prop.Set(stage, collected);
            return prop;
        }
    }

    /// <summary>
    /// The stage 3 prop and the collected one are both 2 units away, nearer than the wanted one at
    /// 4, so distance alone would pick wrongly. The prop at 5 is takeable but farther, and on the
    /// opposite side, so choosing it would turn the stick to negative X.
    /// </summary>
    [Fact]
    public void SteersTowardTheNearestObjectTheBallCanTakeAndPassesOverTheOthers()
    {
        var rig = new Rig();
        rig.Add(new Vector3(0, 0.5f, 2), stage: 3);
        rig.Add(new Vector3(-2, 0.5f, 0), stage: 0, collected: true);
        var wanted = rig.Add(new Vector3(4, 0.5f, 0), stage: 0);
        rig.Add(new Vector3(-5, 0.5f, 0), stage: 0);

        rig.Host.RunFrames(30, 1 / 60f);

        Assert.Same(rig.Ball, rig.Bot.Ball);
        Assert.Same(wanted, rig.Bot.Target);
        // no camera: the stick is in world axes, x to the right
        Assert.True(rig.Joystick.Value.X > 0.95f, $"stick {rig.Joystick.Value}");
    }

    [Fact]
    public void WidensItsSearchUntilItFindsSomethingFarAway()
    {
        var rig = new Rig();
        // At 40 units this prop is well beyond those of the other tests; the 120 frames give the
        // bot 2 seconds to widen its search and turn.
        var far = rig.Add(new Vector3(0, 0.5f, -40), stage: 0);

        rig.Host.RunFrames(120, 1 / 60f);

        Assert.Same(far, rig.Bot.Target);
        Assert.True(rig.Joystick.Value.Z < -0.95f, $"stick {rig.Joystick.Value}");
    }

    [Fact]
    public void StickIsRelativeToTheMainCameraFlatForward()
    {
        var rig = new Rig();
        var cam = rig.Host.Scene.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        // the camera looks down and along world +X: "forward" on the stick is world +X
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(30, 90, 0);
        rig.Add(new Vector3(6, 0.5f, 0), stage: 0);

        rig.Host.RunFrames(30, 1 / 60f);

        Assert.True(rig.Joystick.Value.Z > 0.95f && MathF.Abs(rig.Joystick.Value.X) < 0.1f, $"stick {rig.Joystick.Value}");
    }

    [Fact]
    public void WandersWhenNothingIsThereAndLetsGoWhenTheBallIsGone()
    {
        var rig = new Rig();
        int downs = 0, ups = 0;
        rig.Joystick.OnJoystickDownEvent.Add(() => downs++);
        rig.Joystick.OnJoystickUpEvent.Add(() => ups++);

        rig.Host.RunFrames(60, 1 / 60f);
        Assert.Null(rig.Bot.Target);
        // Without a target the stick is still pushed to full length, and the single down event
        // shows one continuous press over all 60 frames.
        Assert.InRange(rig.Joystick.Distance, 0.99f, 1.01f);
        Assert.Equal(1, downs);

        // Losing the ball must release the stick once and centre it; otherwise the input would
        // stay held with nothing to steer.
        rig.Host.Scene.Destroy(rig.Ball.SceneObject);
        rig.Host.RunFrames(5, 1 / 60f);
        Assert.Null(rig.Bot.Ball);
        Assert.Equal(1, ups);
        Assert.Equal(0f, rig.Joystick.Distance);
    }
}
