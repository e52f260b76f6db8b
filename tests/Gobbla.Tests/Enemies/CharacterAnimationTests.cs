/*
 * Drives an animation controller through a hand-built animator and checks when it switches between
 * idle, run and triggered states. The constructor builds a fresh host, an animator on a child
 * object and the character on the root. The tests then shift the root by hand and advance a frame,
 * because the controller derives its speed from the change in position over the frame's time.
 * Results are read from the controller's own flags and from the animator's base layer through
 * Playing.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;

namespace Gobbla.Tests.Enemies;

/// <summary>The movable character's animation controller on a real host: a character object moved by the test, its animator on a child.</summary>
public sealed class CharacterAnimationTests : IDisposable
{
    /// <summary>One idle and two run variants of the same logical state.</summary>
    sealed class Character : MovableCharacterAnimationController
    {
        public Character()
        {
            // The first name is the state in the animator, the second the logical state that
            // CurrentAnimation reports, so a check for "run" holds for either variant.
            idleAnimationStates.Add(new AnimationState("Idle", "idle"));
            runAnimationStates.Add(new AnimationState("Run", "run"));
            runAnimationStates.Add(new AnimationState("RunFast", "run"));
        }
    }

    readonly Host host = new();
    readonly Character character;
    readonly Animator animator;

    public CharacterAnimationTests()
    {
        UpdateTransmitter.Setup(host.Scene);
        AnimationClip Pose(string name, float x, float length = 1f, bool loop = true) =>
            new AnimationClip(name, length, loop).AddCurve("Leg", AnimationProperty.Rotation, [0f], [new Vector3(x, 0f, 0f)]);
        var controller = new AnimatorController("Character", [new AnimatorParameter("MovingSpeed", AnimatorParameterType.Float, 0.26f)],
            new AnimatorLayer("Base", [
                new AnimatorState("Idle", Pose("Idle", 0f)), new AnimatorState("Run", Pose("Run", 30f), speedParameter: "MovingSpeed"),
                new AnimatorState("RunFast", Pose("RunFast", 60f), speedParameter: "MovingSpeed"), new AnimatorState("Hop", Pose("Hop", 90f, 0.4f, loop: false)),
                new AnimatorState("Wave", Pose("Wave", 45f, 0.4f, loop: false))]));
        var root = host.Scene.CreateObject("Character");
        var model = host.Scene.CreateObject("Model", root.Transform);
        host.Scene.CreateObject("Leg", model.Transform);
        animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        character = root.AddComponent<Character>();
        // A first frame with the character at rest, so that the next step is measured from a known
        // position.
        host.Frame(0.25f);
    }

    /// <summary>
    /// During a blend this gives the state being entered, so a switch shows on the frame it begins.
    /// </summary>
    string Playing => animator.IsInTransition(0) ? animator.GetNextStateInfo(0).Name : animator.GetCurrentStateInfo(0).Name;

    /// <summary>
    /// With frames of 0.25 s, a step of 0.025 is exactly 0.1 units per second and still idle, while
    /// 0.0251 gives 0.1004 and runs. A standing character also gets the minimum animation speed, as
    /// the zero step shows.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.025f, false)]
    [InlineData(0.0251f, true)]
    [InlineData(0.5f, true)]
    public void TheCharacterCountsAsMovingAboveATenthOfAUnitPerSecond(float step, bool moving)
    {
        character.Transform.Position += new Vector3(step, 0f, 0f);
        host.Frame(0.25f);

        Assert.Equal(moving, character.IsMoving);
        float speed = step / 0.25f * 0.22f;
        Assert.Equal(MathF.Max(speed, MovableCharacterAnimationController.minRunAnimationSpeed), animator.GetFloat("MovingSpeed"), 5);
        Assert.Equal(moving ? "run" : "idle", character.CurrentAnimation.State);
    }

    [Fact]
    public void ARunningCharacterKeepsTheRunVariantItStartedWith()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 120; i++)
        {
            character.Transform.Position += new Vector3(0.05f, 0f, 0f);
            host.Frame(1f / 60f);
            seen.Add(Playing);
        }

        // Which variant gets picked is left open; that it stays the same for all 120 frames is
        // what counts.
        Assert.Single(seen);
        Assert.Contains(seen.Single(), new[] { "Run", "RunFast" });
    }

    [Fact]
    public void ATriggeredAnimationHoldsTheBaseLayerUntilPlayedAndANewTriggerWaitsForIt()
    {
        character.StartTriggerAnimation("Hop");
        character.StartTriggerAnimation("Wave");
        Assert.True(character.HasTriggeredRoutine);
        Assert.True(character.IsTriggeredAnimation);

        // Twelve frames are 0.2 s, half of the hop's 0.4 s clip, so the hop must still be showing
        // although the character moves at 3 units per second.
        for (int i = 0; i < 12; i++)
        {
            character.Transform.Position += new Vector3(0.05f, 0f, 0f); // a run would take over, were the hop not held
            host.Frame(1f / 60f);
            Assert.Equal("Hop", Playing);
        }
        // This brings the total to 0.7 s, past the hop but short of the 0.8 s that hop and wave
        // would take back to back.
        host.RunSeconds(0.5f);

        Assert.False(character.HasTriggeredRoutine);
        Assert.False(character.IsTriggeredAnimation);
        character.Transform.Position += new Vector3(0.05f, 0f, 0f);
        host.Frame(1f / 60f);
        Assert.Contains(Playing, new[] { "Run", "RunFast" });
    }

    public void Dispose()
    {
        // The roots are copied to a list first, so that destroying them cannot disturb the walk.
        foreach (var root in host.Scene.Roots.ToList()) host.Scene.DestroyImmediate(root);
        host.Dispose();
    }
}
