/*
 * Runs an animator inside a real host and checks the poses, state names, weights and events that
 * come out after a counted number of frames. Most tests build a controller from short clips, pass
 * it to Figure, start a fade or set a parameter, step the host and compare the arm or leg with a
 * value worked out by hand. The order matters: a parameter or fade is set first and read back in
 * the pose after the next frame. EventLog and Looker sit on the animator's own object and take its
 * callbacks. The allocation test builds its own crowd through MakeIn, all in one host.
 */
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Animation;

/// <summary>The animator on a real host: a figure with an arm and a leg, clips built by code, whole frames of 1/60 s.</summary>
public class AnimatorTests
{
    /// <summary>
    /// Expected values are counted in these steps: a fade of 0.2 s spans 12 frames and one of 0.1 s
    /// spans 6. Changing the step means working out the frame counts and blend fractions in the
    /// tests again.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>Records the clip events it is told of, with the game time of each.</summary>
    sealed class EventLog : Behaviour, IAnimationEventReceiver
    {
        public readonly List<(string Function, double Time)> Events = new();

        /// <summary>
        /// Stores the time of the frame that delivers the event, not the event's place in the clip,
        /// so tests have to allow up to one frame of lateness.
        /// </summary>
        public void OnAnimationEvent(string function) => Events.Add((function, Time.Time));
    }

    /// <summary>Sets the look-at in every inverse-kinematics step.</summary>
    sealed class Looker : Behaviour, IAnimatorIKReceiver
    {
        public Vector3 Target;
        public float Weight = 1f;

        /// <summary>
        /// Sets both values anew on each call, because a look-at holds only for the frame in which
        /// it is set; once the looker is gone the head goes back to its own pose.
        /// </summary>
        public void OnAnimatorIK(Animator animator, int layerIndex)
        {
            animator.SetLookAtPosition(Target);
            animator.SetLookAtWeight(Weight);
        }
    }

    /// <summary>
    /// A single key at time 0 makes the pose constant, so an expected angle depends only on blend
    /// weights and never on how far the clip has played.
    /// </summary>
    static AnimationClip Hold(string name, string path, float degreesX, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).AddCurve(path, AnimationProperty.Rotation, [0f], [new Vector3(degreesX, 0f, 0f)]);

    /// <summary>
    /// The bones stand at their rest positions, and the look-at name and controller are set, before
    /// Rebind is called. The leg rests at Y = -1 rather than at the origin, so a test can tell a
    /// return to the rest pose from a reset to zero.
    /// </summary>
    static (Host Host, Animator Animator, Transform Arm, Transform Leg) Figure(AnimatorController controller, string lookAt = "")
    {
        var host = new Host();
        var root = host.Scene.CreateObject("Figure");
        var arm = host.Scene.CreateObject("Arm", root.Transform).Transform;
        var leg = host.Scene.CreateObject("Leg", root.Transform).Transform;
        leg.LocalPosition = new Vector3(0f, -1f, 0f);
        var head = host.Scene.CreateObject("Head", root.Transform).Transform;
        head.LocalPosition = new Vector3(0f, 1f, 0f);
        var animator = root.AddComponent<Animator>();
        animator.LookAtBone = lookAt;
        animator.Controller = controller;
        animator.Rebind();
        return (host, animator, arm, leg);
    }

    /// <summary>
    /// Measures the whole turn away from no rotation, in degrees, not the X part of it. It equals
    /// the X angle only while the clips turn the arm about X alone, as those in the tests that call
    /// it do.
    /// </summary>
    static float AngleX(Transform t) => MathUtil.Angle(Quaternion.Identity, t.LocalRotation);

    /// <summary>
    /// Each frame count is a share of the 12 frames in a 0.2 s fade: 3 frames are 0.05 s, a weight
    /// of 0.25, which puts the arm at 22.5° and the leg at Z = 0.5. The row with 0 frames checks
    /// that the fade counts as begun as soon as it is asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0.25f)]
    [InlineData(6, 0.5f)]
    [InlineData(9, 0.75f)]
    [InlineData(12, 1f)]
    public void ACrossFadeBlendsThePosesLinearlyOverItsSeconds(int frames, float weight)
    {
        var idle = Hold("Idle", "Arm", 0f);
        // the run moves the leg too; the idle does not, so the leg fades from its rest pose
        var run = Hold("Run", "Arm", 90f).AddCurve("Leg", AnimationProperty.Position, [0f], [new Vector3(0f, -1f, 2f)]);
        var controller = new AnimatorController("Figure", [], new AnimatorLayer("Base", [new AnimatorState("Idle", idle), new AnimatorState("Run", run)]));
        var (host, animator, arm, leg) = Figure(controller);
        // One frame first, so that Idle is playing and there is a state to fade from.
        host.Frame(Dt);

        animator.CrossFadeInFixedTime("Run", 0.2f);
        for (int i = 0; i < frames; i++) host.Frame(Dt);

        // A float as the third argument is a tolerance, here half a degree; the whole number 3 in
        // the next check counts decimal places.
        Assert.Equal(90f * weight, AngleX(arm), 0.5f);
        Assert.Equal(2f * weight, leg.LocalPosition.Z, 3);
        Assert.Equal(frames < 12, animator.IsInTransition(0));
        // The weight is read only during the fade; from frame 12 on, Run is the current state and
        // no transition is left to ask about.
        if (frames < 12) Assert.Equal(weight, animator.GetTransitionWeight(0), 3);
        Assert.Equal(frames >= 12 ? "Run" : "Idle", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void AFadeCutShortFadesOutOfTheStateThatWeighedMore()
    {
        var controller = new AnimatorController("Figure", [], new AnimatorLayer("Base",
            [new AnimatorState("A", Hold("A", "Arm", 0f)), new AnimatorState("B", Hold("B", "Arm", 90f)), new AnimatorState("C", Hold("C", "Arm", 45f))]));
        var (host, animator, arm, _) = Figure(controller);
        host.Frame(Dt);
        animator.CrossFadeInFixedTime("B", 0.1f);
        for (int i = 0; i < 5; i++) host.Frame(Dt); // B weighs 5/6

        // B weighs more than A here, so it becomes the state to fade out of and A drops out. One
        // frame of the new 0.2 s fade gives C a weight of 1/12.
        animator.CrossFadeInFixedTime("C", 0.2f);
        host.Frame(Dt);

        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal("C", animator.GetNextStateInfo(0).Name);
        // The fade starts from B's own 90°, not from the 75° blend on show when it was cut short:
        // 90 - 45/12 = 86.25°. Starting from the blend would give 72.5°, well outside the
        // tolerance.
        Assert.Equal(90f + (45f - 90f) / 12f, AngleX(arm), 0.5f);
    }

    [Fact]
    public void ATriggeredOneOffStatePlaysOnceThenReturnsToTheStateItCameFrom()
    {
        var hop = new AnimationClip("Hop", 0.5f, loop: false).AddCurve("Leg", AnimationProperty.Position, [0f, 0.25f, 0.5f],
            [new Vector3(0f, -1f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0f, -1f, 0f)]);
        // The transition to Hop has an empty source name and is taken here from Walk, while the
        // one to Walk names Idle as its source. Hop has no transition out; returns and
        // exitDuration bring it back.
        var controller = new AnimatorController("Figure", [new AnimatorParameter("Hop", AnimatorParameterType.Trigger), new AnimatorParameter("Fast", AnimatorParameterType.Bool)],
            new AnimatorLayer("Base",
                [new AnimatorState("Idle", Hold("Idle", "Arm", 0f)), new AnimatorState("Walk", Hold("Walk", "Arm", 30f)), new AnimatorState("Hop", hop, returns: true, exitDuration: 0.1f)],
                [
                    new AnimatorTransition("", "Hop", 0.05f, new AnimatorCondition("Hop", AnimatorConditionMode.If)),
                    new AnimatorTransition("Idle", "Walk", 0f, new AnimatorCondition("Fast", AnimatorConditionMode.If)),
                ]));
        var (host, animator, _, leg) = Figure(controller);
        // The transition from Idle to Walk takes 0 s, so a single frame is enough to make Walk the
        // current state, and Walk is then where the hop has to return.
        animator.SetBool("Fast", true);
        host.Frame(Dt);
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);

        animator.SetTrigger("Hop");
        host.Frame(Dt);
        Assert.Equal("Hop", animator.GetNextStateInfo(0).Name);
        Assert.False(animator.GetBool("Hop")); // the transition used the trigger up

        // Long enough for the 0.05 s fade into Hop to finish, and just past the clip's highest
        // point at 0.25 s, so the leg is still well above its rest height of -1.
        host.RunSeconds(0.3f);
        Assert.Equal("Hop", animator.GetCurrentStateInfo(0).Name);
        Assert.True(leg.LocalPosition.Y > -0.7f, $"the hop lifts the leg, at {leg.LocalPosition.Y}");

        host.RunSeconds(0.35f);
        // The 0.5 s clip has ended by now, but its 0.1 s exit may still be fading. Walk is the
        // next state during that fade and the current one after it, so either is accepted.
        Assert.Equal("Walk", animator.IsInTransition(0) ? animator.GetNextStateInfo(0).Name : animator.GetCurrentStateInfo(0).Name);
        host.RunSeconds(0.2f);
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(-1f, leg.LocalPosition.Y, 3); // back at its rest pose: the walk does not move it
        // A further second shows that the used trigger does not start a second hop.
        host.RunSeconds(1f);
        Assert.Equal("Walk", animator.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// The counts come from clip time, which is 3.5 s times the speed. At speed 2 the clip runs for
    /// 7 s and passes 0.25, 1.25 and so on to 6.25, seven events; at 0.5 it runs for 1.75 s and
    /// passes only 0.25 and 1.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 4)]
    [InlineData(2f, 7)]
    [InlineData(0.5f, 2)]
    public void AClipEventIsToldOncePerLoopAtItsTime(float speed, int expected)
    {
        var step = new AnimationClip("Walk", 1f).AddCurve("Arm", AnimationProperty.Rotation, [0f, 1f], [Vector3.Zero, new Vector3(0f, 360f, 0f)]).AddEvent(0.25f, "Step");
        var controller = new AnimatorController("Figure", [], new AnimatorLayer("Base", [new AnimatorState("Walk", step)]));
        var (host, animator, _, _) = Figure(controller);
        var log = animator.SceneObject.AddComponent<EventLog>();
        animator.Speed = speed;
        double start = host.Clock.Time;

        host.RunSeconds(3.5f);

        Assert.Equal(expected, log.Events.Count);
        for (int i = 0; i < log.Events.Count; i++)
        {
            Assert.Equal("Step", log.Events[i].Function);
            // Turns clip time back into game time: at speed 2 the second event, at clip time 1.25,
            // is due 0.625 s after the start. It is told in the first frame that reaches it, hence
            // up to one Dt late, with a little room for rounding.
            double due = start + (0.25 + i) / speed;
            Assert.InRange(log.Events[i].Time - due, -1e-4, Dt + 1e-4);
        }
    }

    [Fact]
    public void AnEventOfAClipThatDoesNotLoopIsToldOnceAndAFloatParameterScalesTheStatesSpeed()
    {
        var attack = new AnimationClip("Attack", 0.6f, loop: false).AddCurve("Arm", AnimationProperty.Rotation, [0f, 0.6f], [Vector3.Zero, new Vector3(90f, 0f, 0f)]).AddEvent(0.3f, "Attack");
        var controller = new AnimatorController("Figure", [new AnimatorParameter("AttackSpeed", AnimatorParameterType.Float, 1f)],
            new AnimatorLayer("Base", [new AnimatorState("Attack", attack, speedParameter: "AttackSpeed")]));
        var (host, animator, arm, _) = Figure(controller);
        var log = animator.SceneObject.AddComponent<EventLog>();
        // At three times the speed the event at 0.3 s falls due after 0.1 s, and the 0.6 s clip is
        // over after 0.2 s. The first 0.05 s therefore passes without an event, and the 2 s that
        // follow run far beyond the end.
        animator.SetFloat("AttackSpeed", 3f);

        host.RunSeconds(0.05f);
        Assert.Empty(log.Events);
        host.RunSeconds(2f);

        Assert.Single(log.Events);
        Assert.InRange(log.Events[0].Time, 0.1 - 1e-4, 0.1 + Dt + 1e-4);
        Assert.Equal(90f, AngleX(arm), 0.5f); // it holds its last pose
        // Normalized time goes on past 1 after the clip has ended, although the pose stays at the
        // last key.
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime > 1f);
    }

    [Fact]
    public void ALayerAboveOverridesOnlyWhatItsClipsMoveByItsWeight()
    {
        // Wave has a curve for the arm only. At half weight it takes the arm halfway from 0° to
        // 80°, while the leg keeps the base layer's Z of 1.
        var controller = new AnimatorController("Figure", [],
            new AnimatorLayer("Base", [new AnimatorState("Idle", Hold("Idle", "Arm", 0f).AddCurve("Leg", AnimationProperty.Position, [0f], [new Vector3(0f, -1f, 1f)]))]),
            new AnimatorLayer("Wave", [new AnimatorState("Wave", Hold("Wave", "Arm", 80f))], weight: 0.5f));
        var (host, animator, arm, leg) = Figure(controller);

        host.Frame(Dt);
        Assert.Equal(40f, AngleX(arm), 0.5f);
        Assert.Equal(1f, leg.LocalPosition.Z, 3);

        animator.SetLayerWeight(1, 0f);
        host.Frame(Dt);
        Assert.Equal(0f, AngleX(arm), 0.5f);
    }

    [Fact]
    public void TheLookAtTurnsTheHeadAtMostItsAngleAndLetsGoWhenNoOneSetsIt()
    {
        var controller = new AnimatorController("Figure", [], new AnimatorLayer("Base", [new AnimatorState("Idle", Hold("Idle", "Arm", 0f))], ikPass: true));
        var (host, animator, _, _) = Figure(controller, lookAt: "Head");
        var looker = animator.SceneObject.AddComponent<Looker>();
        var head = animator.LookAtTransform!;

        // The target is at the head's own height of 1, so the turn is purely sideways and the
        // angle from +Z is the whole of it.
        looker.Target = new Vector3(5f, 1f, 5f); // 45° to the right
        host.Frame(Dt);
        Assert.Equal(45f, MathUtil.Angle(Vector3.UnitZ, head.Forward), 0.5f);

        looker.Target = new Vector3(0f, 1f, -5f); // straight behind: the turn stops at 70°
        host.Frame(Dt);
        Assert.Equal(70f, MathUtil.Angle(Vector3.UnitZ, head.Forward), 0.5f);

        // Half the weight gives half the turn: 45° becomes 22.5°.
        looker.Weight = 0.5f;
        looker.Target = new Vector3(5f, 1f, 5f);
        host.Frame(Dt);
        Assert.Equal(22.5f, MathUtil.Angle(Vector3.UnitZ, head.Forward), 1f);

        // Destroyed at once rather than at the end of a frame, so the very next frame has nobody
        // setting the look-at.
        host.Scene.DestroyImmediate(looker);
        host.Frame(Dt);
        Assert.Equal(0f, MathUtil.Angle(Vector3.UnitZ, head.Forward), 0.5f); // no weight this frame: its own pose, not the last turn
    }

    [Theory]
    [InlineData(10f, false)]   // in view and in the clear
    [InlineData(150f, true)]   // in view but wholly in the fog beyond its end
    [InlineData(-10f, true)]   // behind the camera
    public void ACullingAnimatorPosesOnlyWhatTheCameraCanSee(float ahead, bool culled)
    {
        var controller = new AnimatorController("Figure", [], new AnimatorLayer("Base", [new AnimatorState("Swing", Hold("Swing", "Arm", 40f))]));
        var (host, animator, arm, _) = Figure(controller);
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        animator.Transform.Position = new Vector3(0f, 0f, ahead);
        // The camera stays at the origin looking along +Z, so the figure's Z is its distance in
        // front. At 150 it is past the fog's end at 100.
        var eye = host.Scene.CreateObject("Eye");
        eye.Tag = "MainCamera";
        eye.AddComponent<Camera>();
        host.Rendering.Settings.FogEnabled = true;
        host.Rendering.Settings.FogEnd = 100f;

        host.RunFrames(2);

        Assert.Equal(culled, animator.IsCulled);
        // A culled animator leaves the arm in its rest pose of 0°; one in view applies the clip's
        // 40°.
        Assert.Equal(culled ? 0f : 40f, AngleX(arm), 0.5f);
    }

    [Fact]
    public void SteadyFramesOfFadingSampledAnimatorsAllocateNothing()
    {
        var host = new Host();
        var walk = new AnimationClip("Walk", 0.8f, interpolation: AnimationInterpolation.Smooth)
            .AddCurve("Arm", AnimationProperty.Rotation, [0f, 0.4f, 0.8f], [new Vector3(30f, 0f, 0f), new Vector3(-30f, 0f, 0f), new Vector3(30f, 0f, 0f)])
            .AddCurve("Leg", AnimationProperty.Position, [0f, 0.4f, 0.8f], [Vector3.Zero, Vector3.UnitY, Vector3.Zero])
            .AddEvent(0.2f, "Step");
        var controller = new AnimatorController("Walker", [new AnimatorParameter("Speed", AnimatorParameterType.Float, 1f)],
            new AnimatorLayer("Base", [new AnimatorState("Idle", Hold("Idle", "Arm", 0f)), new AnimatorState("Walk", walk, speedParameter: "Speed")],
                [new AnimatorTransition("Idle", "Walk", 0.2f, new AnimatorCondition("Speed", AnimatorConditionMode.Greater, 0.5f)),
                 new AnimatorTransition("Walk", "Idle", 0.2f, new AnimatorCondition("Speed", AnimatorConditionMode.Less, 0.5f))], ikPass: true));
        var animators = new List<Animator>();
        for (int i = 0; i < 20; i++) animators.Add(MakeIn(host, controller));
        int frame = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // The speed flips every 40 frames, with neighbours in opposite phase, so some
                // figures always head for Walk (1.2 is above 0.5) while others head for Idle (0.2
                // is below it). A 0.2 s fade fits well within the 40 frames.
                for (int k = 0; k < animators.Count; k++) animators[k].SetFloat("Speed", ((frame / 40) + k) % 2 == 0 ? 1.2f : 0.2f);
                host.Frame(Dt);
            }
        }
        // A warm-up of six flips lets one-time allocations happen before measuring. The frame
        // counter carries on, and 240 / 40 is even, so the measured run repeats the same pattern.
        Run(240);

        // Counts bytes allocated by this thread alone. Nothing but Run may stand between the two
        // readings, as an assertion there could allocate and be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the figures were really at work: in the last frame those with an odd index
        // have speed 1.2 and are walking or fading.
        Assert.Contains(animators, a => a.IsInTransition(0) || a.GetCurrentStateInfo(0).IsName("Walk"));
    }

    /// <summary>
    /// Unlike Figure it adds to a host that is passed in, so that many animators share one frame.
    /// The receivers are attached here too, which brings event and look-at calls into the measured
    /// work.
    /// </summary>
    static Animator MakeIn(Host host, AnimatorController controller)
    {
        var root = host.Scene.CreateObject("Walker");
        host.Scene.CreateObject("Arm", root.Transform);
        host.Scene.CreateObject("Leg", root.Transform);
        host.Scene.CreateObject("Head", root.Transform).Transform.LocalPosition = Vector3.UnitY;
        root.AddComponent<EventLogQuiet>();
        root.AddComponent<Looker>().Target = new Vector3(3f, 1f, 3f);
        var animator = root.AddComponent<Animator>();
        animator.LookAtBone = "Head";
        animator.Controller = controller;
        animator.Rebind();
        return animator;
    }

    /// <summary>
    /// Only counts, because a growing list of events would allocate and spoil the measurement.
    /// </summary>
    sealed class EventLogQuiet : Behaviour, IAnimationEventReceiver
    {
        public int Count;

        public void OnAnimationEvent(string function) => Count++;
    }
}
