/*
 * Checks the tween system by running a host in fixed 0.1 s frames and comparing the animated
 * values with ones worked out by hand. Tweens start from Transform methods or from host.Tweens,
 * are set up by chained calls, and advance only when the host runs frames; sequences place several
 * of them on one timeline. The tests cover easing curves, transform and value tweens, sequences,
 * loops and playback controls, waiting from routines, and pooling, capacity and destroyed targets.
 * Most expectations are tied to an exact frame, so durations and frame counts must be changed
 * together.
 */
using System.Collections;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// Seconds per frame: a one-second tween takes ten frames, and frame n shows the value at n /
    /// 10.
    /// </summary>
    const float Frame = 0.1f;
    /// <summary>
    /// Leaves room for the rounding that builds up when 0.1f is added repeatedly, which has no
    /// exact binary form.
    /// </summary>
    const float Tolerance = 1e-3f;

    /// <summary>
    /// The new transform sits at the origin with a scale of one, which the expected values below
    /// build on.
    /// </summary>
    static (Host host, Transform transform) NewScene(string name = "cube")
    {
        var host = new Host();
        return (host, host.Scene.CreateObject(name).Transform);
    }

    static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tolerance, expected + Tolerance);

    // ---- easing curves ----

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.6f, 1.0993517f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void EasesGiveTheirCurveValues(Ease ease, float t, float expected) => Near(expected, Easing.Evaluate(ease, t));

    /// <summary>
    /// Each row holds the In, Out and InOut curve of one family in that order; the test takes them
    /// by position.
    /// </summary>
    public static TheoryData<Ease, Ease, Ease> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void EachFamilyStartsAtZeroEndsAtOneAndItsOutAndInOutMirrorIn(Ease easeIn, Ease easeOut, Ease easeInOut)
    {
        foreach (var ease in new[] { easeIn, easeOut, easeInOut })
        {
            // The ends are compared exactly, so a finished tween can land on its target without
            // rounding error.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Near(0.5f, Easing.Evaluate(easeInOut, 0.5f));
        }
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            // Out is In turned half round: with InQuad(0.5) = 0.25, OutQuad(0.5) must be 1 - 0.25
            // = 0.75.
            Near(1f - Easing.Evaluate(easeIn, 1f - t), Easing.Evaluate(easeOut, t));
            // InOut must be its own mirror image about the point (0.5, 0.5).
            Near(1f - Easing.Evaluate(easeInOut, 1f - t), Easing.Evaluate(easeInOut, t));
        }
        // the curve must actually ease: In is slow at first
        Assert.True(Easing.Evaluate(easeIn, 0.25f) < 0.25f);
    }

    /// <summary>
    /// Names match whatever their case and with spaces around them, but a number such as "3" is
    /// refused, although Enum.TryParse would accept it. In the failing rows the Linear value only
    /// fills the column and is not compared.
    /// </summary>
    [Theory]
    [InlineData("OutQuad", true, Ease.OutQuad)]
    [InlineData("inoutsine", true, Ease.InOutSine)]
    [InlineData(" InBounce ", true, Ease.InBounce)]
    [InlineData("OutWobble", false, Ease.Linear)]
    [InlineData("3", false, Ease.Linear)]
    [InlineData("", false, Ease.Linear)]
    public void EasesParseByName(string name, bool known, Ease expected)
    {
        Assert.Equal(known, Easing.TryParse(name, out var ease));
        if (known) Assert.Equal(expected, ease);
        else Assert.Throws<FormatException>(() => Easing.Parse(name));
    }

    /// <summary>
    /// Expected X is 10 times the curve value at frames / 10, so OutQuad after 5 frames gives 7.5.
    /// OutBack and OutElastic pass the target on the way (10.99 and 12.5), so values are not
    /// clamped to the end, yet frame 10 must land on 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 3, 3f)]
    [InlineData(Ease.OutQuad, 5, 7.5f)]
    [InlineData(Ease.InOutSine, 2, 0.954915f)]
    [InlineData(Ease.OutBounce, 5, 7.65625f)]
    [InlineData(Ease.OutBack, 6, 10.993517f)]
    [InlineData(Ease.OutBack, 10, 10f)]
    [InlineData(Ease.OutElastic, 1, 12.5f)]
    [InlineData(Ease.OutElastic, 10, 10f)]
    public void AMoveFollowsItsEaseFrameByFrame(Ease ease, int frames, float expectedX)
    {
        var (host, t) = NewScene();
        var tween = t.DoMove(new Vector3(10f, 0f, 0f), 1f).SetEase(ease);
        host.RunFrames(frames, Frame);
        Near(expectedX, t.Position.X);
        Assert.Equal(frames == 10, tween.IsDone);
    }

    [Fact]
    public void TheDefaultEaseIsOutQuad()
    {
        var (host, t) = NewScene();
        t.DoMoveX(10f, 1f);
        host.RunFrames(5, Frame);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, where a linear move would show 5.
        Near(7.5f, t.Position.X);
    }

    // ---- transform tweens ----

    [Fact]
    public void ADelayedTweenStartsFromWhereTheTargetIsWhenTheDelayEnds()
    {
        var (host, t) = NewScene();
        long startFrame = -1;
        t.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.3f).OnStart(() => startFrame = host.Clock.FrameCount);
        host.RunFrames(2, Frame);
        Assert.Equal(0f, t.Position.X);
        // Moved while the delay is still running. The tween must read its start only when the
        // delay ends in frame 3, so five frames later X is 5 + (10 - 5) * 0.5 = 7.5; a start
        // captured at creation would give 5.
        t.Position = new Vector3(5f, 1f, 0f);
        host.RunFrames(1, Frame);
        Assert.Equal(3, startFrame);
        host.RunFrames(5, Frame); // 0.5 s into the tween
        Near(7.5f, t.Position.X);
        Assert.Equal(1f, t.Position.Y); // a one-axis move leaves the other axes alone
        host.RunFrames(5, Frame);
        Near(10f, t.Position.X);
    }

    [Fact]
    public void ARelativeTweenEndsAtItsStartPlusTheOffset()
    {
        var (host, t) = NewScene();
        t.Position = new Vector3(5f, 0f, 0f);
        // A relative end is added to the start for each axis: scale (1, 1, 1) plus (1, 2, 0) gives
        // (2, 3, 1), and the move below goes from 5 to 7.
        var scaled = t.DoScale(new Vector3(1f, 2f, 0f), 1f).SetRelative();
        t.DoMove(new Vector3(2f, 0f, 0f), 1f).SetRelative();
        host.RunFrames(10, Frame);
        Near(7f, t.Position.X);
        Assert.Equal(new Vector3(2f, 3f, 1f), t.LocalScale);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void LocalMoveIsInTheParentsSpace()
    {
        var (host, parent) = NewScene("parent");
        var child = host.Scene.CreateObject("child", parent).Transform;
        // The parent is neither turned nor scaled, so the child's world position is just its local
        // one plus 100 on X.
        parent.Position = new Vector3(100f, 0f, 0f);
        child.DoLocalMove(new Vector3(0f, 0f, 4f), 1f);
        host.RunFrames(10, Frame);
        Assert.Equal(new Vector3(0f, 0f, 4f), child.LocalPosition);
        Assert.Equal(new Vector3(100f, 0f, 4f), child.Position);
    }

    /// <summary>
    /// Height follows 4 * 2 * p * (1 - p), where p is the progress within the current jump. At 0.2
    /// s a single jump has p = 0.2 and Y = 1.28; with two jumps p is 0.4 and Y = 1.92. Two jumps
    /// touch the ground at half time, so frame 5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2f, 1.28f)]
    [InlineData(1, 5, 5f, 2f)]
    [InlineData(2, 2, 2f, 1.92f)]
    [InlineData(2, 5, 5f, 0f)]
    [InlineData(2, 10, 10f, 0f)]
    public void AJumpArcsOverTheStraightLine(int jumps, int frames, float x, float y)
    {
        var (host, t) = NewScene();
        t.DoJump(new Vector3(10f, 0f, 0f), 2f, jumps, 1f).SetEase(Ease.Linear);
        host.RunFrames(frames, Frame);
        Near(x, t.Position.X);
        Near(y, t.Position.Y);
    }

    /// <summary>
    /// With vibrato 1 and elasticity 0.5 the scale goes 1.3, 0.9 and 1.1 at frames 1, 3 and 5: a
    /// shrinking swing to both sides of the start. With elasticity 0 it is back at 1 in frame 3
    /// instead of swinging below it.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 3, 1.3f)]
    [InlineData(1, 0.5f, 1, 1.3f)]
    [InlineData(1, 0.5f, 3, 0.9f)]
    [InlineData(1, 0.5f, 5, 1.1f)]
    [InlineData(1, 0f, 3, 1f)]
    [InlineData(1, 0.5f, 6, 1f)]
    public void APunchShakesAndSettlesWhereItStarted(int vibrato, float elasticity, int frames, float expectedScale)
    {
        var (host, t) = NewScene();
        var punch = t.DoPunchScale(new Vector3(0.3f), 0.6f, vibrato, elasticity);
        host.RunFrames(frames, Frame);
        Near(expectedScale, t.LocalScale.X);
        Assert.Equal(frames == 6, punch.IsDone);
        // The final value must be exactly the start, or repeated punches would slowly change the
        // object's size.
        if (frames == 6) Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void APunchOfRotationReturnsToTheStartRotation()
    {
        var (host, t) = NewScene();
        var start = MathUtil.FromEulerDegrees(0f, 45f, 0f);
        t.LocalRotation = start;
        t.DoPunchRotation(new Vector3(0f, 0f, 25f), 0.5f, 10, 1f);
        // One frame in, the rotation must be visibly off its start; otherwise the check after the
        // full 0.5 s would pass for a tween that did nothing.
        host.RunFrames(1, Frame);
        Assert.True(MathUtil.Angle(start, t.LocalRotation) > 1f);
        host.RunFrames(4, Frame);
        Assert.True(MathUtil.Angle(start, t.LocalRotation) < 0.01f);
    }

    // ---- colours and values ----

    sealed class Swatch : IColorTarget
    {
        /// <summary>
        /// Colour channels start away from 0 and the alpha at 1, so a fade that touched X or Z
        /// would show up in the exact comparisons.
        /// </summary>
        public Vector4 Color { get; set; } = new(0.2f, 0.4f, 0.6f, 1f);
    }

    [Fact]
    public void AFadeChangesOnlyTheAlpha()
    {
        var host = new Host();
        var swatch = new Swatch();
        host.Tweens.Fade(swatch, 0f, 1f).SetEase(Ease.Linear);
        host.RunFrames(5, Frame);
        Assert.Equal(0.2f, swatch.Color.X);
        Assert.Equal(0.6f, swatch.Color.Z);
        Near(0.5f, swatch.Color.W);
        host.RunFrames(5, Frame);
        Assert.Equal(0f, swatch.Color.W);
    }

    [Fact]
    public void IntegerTweensTruncateAndEndExactly()
    {
        var host = new Host();
        var seen = new List<int>();
        host.Tweens.Int(0, 3, 0.5f, seen.Add).SetEase(Ease.Linear);
        // The raw values are 0.6, 1.2, 1.8, 2.4 and 3; rounding instead of truncating would give
        // 1, 1, 2, 2, 3. The setter runs once per frame, repeats included, and the three frames
        // after the end add nothing.
        host.RunFrames(8, Frame);
        Assert.Equal(new[] { 0, 1, 1, 2, 3 }, seen);
    }

    [Fact]
    public void GetterSetterTweensReadTheirStartWhenTheyStart()
    {
        var host = new Host();
        var anchored = new Vector2(0f, 0f);
        float volume = 0f;
        host.Tweens.To(() => anchored, v => anchored = v, new Vector2(0f, 200f), 0.4f).SetEase(Ease.Linear);
        // The relative end is also worked out at the start: volume is 0.25 by then, so it finishes
        // at 0.25 + 0.5 = 0.75.
        host.Tweens.To(() => volume, v => volume = v, 0.5f, 1f).SetRelative().SetEase(Ease.Linear);
        volume = 0.25f; // before the first frame: the tween starts from here
        host.RunFrames(2, Frame);
        // Two frames are half of the 0.4 s tween, hence 100 of 200.
        Near(100f, anchored.Y);
        Assert.Equal(0f, anchored.X);
        host.RunFrames(8, Frame);
        Near(200f, anchored.Y);
        Near(0.75f, volume);
    }

    // ---- sequences ----

    [Fact]
    public void ASequencePlacesAppendedJoinedIntervalAndCallbackItemsOnOneTimeline()
    {
        var (host, t) = NewScene();
        var log = new List<(string what, long frame)>();
        var tweens = host.Tweens;
        var seq = tweens.Sequence()
            .Append(t.DoMoveX(10f, 1f).SetEase(Ease.Linear))                 // 0 .. 1
            .Join(t.DoScale(3f, 0.5f).SetEase(Ease.Linear))                  // 0 .. 0.5
            .AppendInterval(0.5f)                                            // 1 .. 1.5
            .AppendCallback(() => log.Add(("back", host.Clock.FrameCount)))  // 1.5
            .Append(t.DoMoveX(0f, 0.5f).SetEase(Ease.Linear))                // 1.5 .. 2
            .InsertCallback(0.25f, () => log.Add(("quarter", host.Clock.FrameCount)))
            .OnComplete(() => log.Add(("done", host.Clock.FrameCount)));
        // The joined scale runs beside the first move and adds no length: 1 + 0.5 + 0.5 = 2.
        Assert.Equal(2f, seq.Duration);

        host.RunFrames(3, Frame);
        Near(3f, t.Position.X);
        // The joined scale is 0.3 s into its 0.5 s: 1 + (3 - 1) * 0.6 = 2.2.
        Near(2.2f, t.LocalScale.X);
        host.RunFrames(2, Frame);
        Near(3f, t.LocalScale.X);
        host.RunFrames(7, Frame); // 1.2 s: inside the interval
        Near(10f, t.Position.X);
        host.RunFrames(5, Frame); // 1.7 s: the second move started from where the first ended
        Near(6f, t.Position.X);
        host.RunFrames(3, Frame);
        Near(0f, t.Position.X);
        Assert.True(seq.IsDone);
        // Callbacks fire in timeline order, not in the order they were added: "quarter" was
        // inserted last but comes first, in frame 3, the first frame to reach 0.25 s.
        Assert.Equal(new[] { ("quarter", 3L), ("back", 15L), ("done", 20L) }, log);
        host.RunFrames(1, Frame);
        Assert.Equal(0, tweens.ActiveTweenCount);
        Assert.Equal(0, tweens.ActiveSequenceCount);
    }

    [Fact]
    public void APrependedIntervalDelaysEverythingPlacedBefore()
    {
        var (host, t) = NewScene();
        int calls = 0;
        host.Tweens.Sequence()
            .Append(t.DoMoveX(10f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => calls++)
            .PrependInterval(0.5f);
        // At 0.4 s the prepended 0.5 s is still running, so even the callback inserted at time 0
        // has been pushed back and must not have fired.
        host.RunFrames(4, Frame);
        Assert.Equal(0, calls);
        Assert.Equal(0f, t.Position.X);
        host.RunFrames(6, Frame);
        Assert.Equal(1, calls);
        // One second in all less the 0.5 s interval leaves half of the move.
        Near(5f, t.Position.X);
    }

    /// <summary>
    /// One pass lasts five frames. In frame 7 Restart is 0.2 s into a second climb (1.4), while
    /// Yoyo is 0.2 s on the way back down (1.6). The callback at the end fires in both Restart
    /// passes but not again when Yoyo turns back, so that count stays at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.6f, 0)]
    [InlineData(LoopType.Restart, 7, 1.4f, 1)]
    [InlineData(LoopType.Restart, 10, 2f, 2)]
    [InlineData(LoopType.Yoyo, 7, 1.6f, 1)]
    [InlineData(LoopType.Yoyo, 10, 1f, 1)]
    public void ALoopingSequenceReplaysItsItems(LoopType type, int frames, float scale, int callbacks)
    {
        var (host, t) = NewScene();
        int count = 0;
        var seq = host.Tweens.Sequence()
            .Append(t.DoScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => count++)
            .SetLoops(2, type);
        host.RunFrames(frames, Frame);
        Near(scale, t.LocalScale.X);
        Assert.Equal(callbacks, count);
        Assert.Equal(frames == 10, seq.IsDone);
    }

    [Fact]
    public void AKeptSequenceRestartsFromItsStartAndFiresItsCallbacksAgain()
    {
        var (host, t) = NewScene();
        int shown = 0, hidden = 0;
        var seq = host.Tweens.Sequence()
            .AppendCallback(() => shown++)
            .Append(t.DoScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => hidden++)
            .SetAutoKill(false)
            .Pause();
        // Paused before its first frame, so not even the callback at time 0 may fire.
        host.RunFrames(3, Frame);
        Assert.Equal((0, 0), (shown, hidden));
        Assert.Equal(1f, t.LocalScale.X);

        seq.Restart();
        host.RunFrames(6, Frame);
        Assert.Equal((1, 1), (shown, hidden));
        Assert.Equal(2f, t.LocalScale.X);
        // SetAutoKill(false) keeps the finished sequence active, which is what lets the same
        // handle be restarted below.
        Assert.True(seq.IsComplete && seq.IsActive);

        seq.Restart();
        Assert.Equal(1f, t.LocalScale.X); // back at the start at once
        // Two frames fire only the opening callback again and take the scale to 1 + 0.4; the
        // closing one waits for frame 5 of this play.
        host.RunFrames(2, Frame);
        Assert.Equal((2, 1), (shown, hidden));
        Near(1.4f, t.LocalScale.X);
        host.RunFrames(3, Frame);
        Assert.Equal((2, 2), (shown, hidden));
    }

    [Fact]
    public void ASequenceRestartedFromItsOwnEndCallbackPlaysAgain()
    {
        var (host, t) = NewScene();
        int plays = 0;
        // Declared before it is built because the callback below captures the variable and uses it
        // to restart its own sequence.
        Sequence seq = default;
        seq = host.Tweens.Sequence()
            .Append(t.DoMoveX(10f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                // Restarts after the first and second play only; the third is left to end and kill
                // the sequence.
                if (++plays < 3) seq.Restart();
            });
        host.RunFrames(6, Frame);
        Near(2f, t.Position.X); // restarted at the end of frame 5, 0.1 s into the second play
        // Frame 12 in all: the second play ended in frame 10, so the third is 0.2 s in and X is 4.
        host.RunFrames(6, Frame);
        Assert.True(seq.IsActive);
        Near(4f, t.Position.X); // the second restart, 0.2 s in
        host.RunFrames(3, Frame);
        Assert.Equal(3, plays);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void TweensAlreadyRunningOrInASequenceCannotBeAddedToOne()
    {
        using var log = Log.Capture();
        var (host, t) = NewScene();
        var running = t.DoMoveX(5f, 1f);
        host.RunFrames(1, Frame);
        var first = host.Tweens.Sequence();
        var nested = t.DoScale(2f, 1f);
        // nested has not run yet and is accepted; running has already advanced, so it is refused
        // with a warning and adds no duration.
        first.Append(nested).Append(running);
        // nested now belongs to the first sequence, so this second Append is refused too and gives
        // the second warning.
        host.Tweens.Sequence().Append(nested);
        Assert.Equal(1f, first.Duration);
        Assert.Equal(2, log.Warnings.Count());
    }

    // ---- per-tween controls ----

    [Theory]
    [InlineData(LoopType.Restart, 2, 15, 5f)]
    [InlineData(LoopType.Restart, 2, 20, 10f)]
    [InlineData(LoopType.Yoyo, 3, 12, 8f)]
    [InlineData(LoopType.Yoyo, 2, 20, 0f)]
    [InlineData(LoopType.Yoyo, 3, 30, 10f)]
    [InlineData(LoopType.Yoyo, -1, 45, 5f)]
    public void LoopsRestartOrGoBackAndForth(LoopType type, int loops, int frames, float expectedX)
    {
        var (host, t) = NewScene();
        int completed = 0;
        // OnComplete belongs to the whole run, not to each loop, so the count stays 0 until the
        // last loop ends.
        var tween = t.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        host.RunFrames(frames, Frame);
        Near(expectedX, t.Position.X);
        // A loop count of -1 means endless, so that row never finishes: after 45 frames it is
        // halfway through its fifth pass, which runs forwards, at X = 5.
        bool last = loops > 0 && frames == loops * 10;
        Assert.Equal(last, tween.IsDone);
        Assert.Equal(last ? 1 : 0, completed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillingStopsTheTweenAndCompletesItOnlyWhenAsked(bool complete)
    {
        var (host, t) = NewScene();
        int completed = 0, killed = 0;
        var tween = t.DoMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        host.RunFrames(3, Frame);
        tween.Kill(complete);
        host.RunFrames(3, Frame);
        // With complete set the target jumps to the end value; without it the target stays where
        // frame 3 left it.
        Near(complete ? 10f : 3f, t.Position.X);
        // The kill callback runs once either way, while the completion callback runs only when
        // completion was asked for.
        Assert.Equal((complete ? 1 : 0, 1), (completed, killed));
        Assert.False(tween.IsActive);
        Assert.True(tween.IsDone);
        tween.Kill(complete); // a second kill does nothing
        Assert.Equal(1, killed);
    }

    [Fact]
    public void KillingByTargetEndsOnlyThatTargetsTweens()
    {
        var (host, t) = NewScene();
        var other = host.Scene.CreateObject("other").Transform;
        var move = t.DoMoveX(10f, 1f);
        var scale = t.DoScale(2f, 1f);
        var unrelated = other.DoMoveX(10f, 1f);
        var swatch = new Swatch();
        var fade = host.Tweens.Fade(swatch, 0f, 1f);
        var seq = host.Tweens.Sequence()
            .Append(t.DoMoveY(10f, 1f).SetEase(Ease.Linear))
            .Join(other.DoMoveY(10f, 1f).SetEase(Ease.Linear));
        host.RunFrames(1, Frame);
        // The three are the move, the scale and the Y move nested in the sequence; the tweens on
        // other are not counted.
        Assert.Equal(3, host.Tweens.Kill(t));
        host.RunFrames(1, Frame);
        Near(1f, t.Position.Y); // the nested tween on the target stopped; its sequence goes on
        Near(2f, other.Position.Y);
        Assert.True(seq.IsPlaying);
        // Killing works by any target object, not just transforms, and complete takes the alpha
        // straight to its end of 0.
        Assert.Equal(1, host.Tweens.Kill(swatch, complete: true));
        Assert.False(move.IsActive || scale.IsActive || fade.IsActive);
        Assert.Equal(0f, swatch.Color.W);
        Assert.True(unrelated.IsActive);
        Assert.True(host.Tweens.IsTweening(other));
        Assert.False(host.Tweens.IsTweening(t));
    }

    [Fact]
    public void APausedTweenHoldsItsValueUntilPlayedAgain()
    {
        var (host, t) = NewScene();
        var tween = t.DoMoveX(10f, 1f).SetEase(Ease.Linear);
        host.RunFrames(3, Frame);
        tween.Pause();
        host.RunFrames(5, Frame);
        // Five paused frames add no time, so after Play two more frames give 5, not 10.
        Near(3f, t.Position.X);
        Assert.False(tween.IsPlaying);
        tween.Play();
        host.RunFrames(2, Frame);
        Near(5f, t.Position.X);
    }

    [Fact]
    public void PlayingBackwardsReturnsToTheStartAndAKeptTweenCanPlayForwardAgain()
    {
        var (host, t) = NewScene();
        var tween = t.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        host.RunFrames(6, Frame);
        tween.PlayBackwards();
        host.RunFrames(2, Frame);
        Near(4f, t.Position.X);
        // Only four frames are needed to get back from 4 to 0; the extra ones show that the tween
        // stops at its start instead of running below it.
        host.RunFrames(10, Frame);
        Assert.Equal(0f, t.Position.X);
        // Done but not complete: it finished, but at the start and not at the end. It is still
        // active only because auto-kill is off.
        Assert.True(tween.IsActive && tween.IsDone && !tween.IsComplete);
        tween.PlayForward();
        host.RunFrames(10, Frame);
        Near(10f, t.Position.X);
        Assert.True(tween.IsComplete);

        // a tween that kills itself when done also ends at its start when played back there
        var once = t.DoMoveX(20f, 1f).SetEase(Ease.Linear);
        host.RunFrames(2, Frame);
        once.Reverse();
        // The tween went from 10 to 12 in two frames, so three frames back are enough to reach its
        // start, and without SetAutoKill(false) it is killed there.
        host.RunFrames(3, Frame);
        Near(10f, t.Position.X);
        Assert.False(once.IsActive);
    }

    [Fact]
    public void RewindShowsTheStartAndPauses()
    {
        var (host, t) = NewScene();
        var tween = t.DoMoveX(10f, 1f).SetEase(Ease.Linear);
        host.RunFrames(4, Frame);
        tween.Rewind();
        Assert.Equal(0f, t.Position.X);
        // Rewind also pauses, so these frames must not move the target until Play is called.
        host.RunFrames(3, Frame);
        Assert.Equal(0f, t.Position.X);
        tween.Play();
        host.RunFrames(5, Frame);
        Near(5f, t.Position.X);
    }

    [Fact]
    public void RealTimeTweensRunWhileGameTimeIsStopped()
    {
        var (host, t) = NewScene();
        var other = host.Scene.CreateObject("other").Transform;
        host.Clock.TimeScale = 0f;
        var scaled = t.DoMoveX(10f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) runs this tween on unscaled time, so it advances while the time scale is
        // 0 and the other one stands still.
        var real = other.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        host.RunFrames(5, Frame);
        Assert.Equal(0f, t.Position.X);
        Near(5f, other.Position.X);
        host.RunFrames(5, Frame);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
    }

    /// <summary>
    /// Starts a one-second tween and a one-second wait together and notes the frame in which each
    /// routine resumes, so that the two can be compared. The frame fields stay -1 until then.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        public long TweenFrame = -1;
        public long WaitFrame = -1;
        public float XAtResume;

        protected override void Start()
        {
            // made during a frame: it first advances in the next frame, like a one-second wait
            StartRoutine(WaitForTween(Transform.DoMoveX(10f, 1f).SetEase(Ease.Linear)));
            StartRoutine(WaitOneSecond());
        }

        IEnumerator WaitForTween(Tween tween)
        {
            yield return tween;
            TweenFrame = Time.FrameCount;
            XAtResume = Transform.Position.X;
        }

        IEnumerator WaitOneSecond()
        {
            yield return new WaitForSeconds(1f);
            WaitFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void ARoutineWaitsForATweensCompletion()
    {
        var (host, t) = NewScene();
        var waiter = t.SceneObject.AddComponent<Waiter>();
        host.RunFrames(1, Frame);
        // Frame 1 runs Start, which creates the tween, but does not advance it.
        Assert.Equal(0f, t.Position.X);
        host.RunFrames(10, Frame);
        // Started in frame 1, the one-second wait ends ten frames later, in frame 11.
        Assert.Equal(11, waiter.WaitFrame);
        Near(10f, t.Position.X); // the tween completed in frame 11, after routines
        Assert.Equal(-1, waiter.TweenFrame);
        // Routines are resumed before tweens advance within a frame, so the routine sees the
        // completion one frame later, in frame 12.
        host.RunFrames(1, Frame);
        Assert.Equal(12, waiter.TweenFrame);
        Near(10f, waiter.XAtResume);
    }

    [Fact]
    public void ADelayedCallFiresOnce()
    {
        var host = new Host();
        var frames = new List<long>();
        host.Tweens.DelayedCall(0.3f, () => frames.Add(host.Clock.FrameCount));
        // Ten frames run well past the 0.3 s delay, so a call that repeated would add a second
        // entry.
        host.RunFrames(10, Frame);
        Assert.Equal(new[] { 3L }, frames);
    }

    // ---- pooling, capacity, destroyed targets ----

    [Fact]
    public void AStaleHandleDoesNothingToTheTweenThatReusedItsObject()
    {
        var (host, t) = NewScene();
        var other = host.Scene.CreateObject("other").Transform;
        var first = t.DoMoveX(10f, 0.5f);
        host.RunFrames(5, Frame);
        Assert.False(first.IsActive);

        var second = other.DoMoveX(10f, 1f).SetEase(Ease.Linear);
        Assert.Same(first.Core, second.Core); // the pooled object was reused
        // The old handle still points at the object now used by second, so each of these calls
        // must be ignored. If one got through, second would be paused, killed, or show 2.5 from
        // InQuad instead of 5 at half time.
        first.Pause();
        first.SetEase(Ease.InQuad);
        first.Kill();
        Assert.True(first.IsDone);
        host.RunFrames(5, Frame);
        Assert.True(second.IsPlaying);
        Near(5f, other.Position.X);
    }

    [Fact]
    public void ExceedingTheCapacityGrowsItWithOneWarning()
    {
        using var log = Log.Capture();
        var (host, t) = NewScene();
        var tweens = host.Tweens;
        tweens.SetCapacity(4, 1);
        // The fifth tween exceeds the capacity of 4, which doubles to 8 and logs one warning
        // naming the old limit.
        for (int i = 0; i < 5; i++) t.DoMoveX(i, 0.5f);
        Assert.Single(log.Warnings);
        Assert.Contains("4", log.Warnings.Single());
        // Three more fill the 8 places exactly, so there is no second growth and no new warning.
        for (int i = 0; i < 3; i++) t.DoMoveZ(i, 0.5f);
        Assert.Single(log.Warnings);
        Assert.Equal((8, 8), (tweens.ActiveTweenCount, tweens.TweenCapacity));

        tweens.Sequence();
        // Sequences have their own capacity, 1 here, so the second one grows it to 2 and logs its
        // own warning.
        tweens.Sequence();
        Assert.Equal(2, log.Warnings.Count());
        Assert.Equal(2, tweens.SequenceCapacity);

        // The empty sequences are also gone after these frames, though nothing was ever placed in
        // them.
        host.RunFrames(5, Frame);
        Assert.Equal(0, tweens.ActiveTweenCount);
        Assert.Equal(0, tweens.ActiveSequenceCount);
    }

    [Fact]
    public void ATweenOnADestroyedObjectEndsSilentlyAndItsSequenceGoesOn()
    {
        using var log = Log.Capture();
        var (host, t) = NewScene();
        var survivor = host.Scene.CreateObject("survivor").Transform;
        int completed = 0, killed = 0, reachedEnd = 0;
        var tween = t.DoMoveX(10f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        var doomed = host.Scene.CreateObject("doomed").Transform;
        var seq = host.Tweens.Sequence()
            .Append(doomed.DoScale(3f, 1f).SetEase(Ease.Linear))
            .Join(survivor.DoMoveX(10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => reachedEnd++);
        host.RunFrames(3, Frame);
        host.Scene.Destroy(t.SceneObject);
        host.Scene.Destroy(doomed.SceneObject);
        host.RunFrames(1, Frame); // destroyed at the end of this frame
        // Read after the destruction has taken effect; the later frames must leave this value as
        // it is, since the nested tween may no longer write to its dead target.
        float doomedScale = doomed.LocalScale.X;
        host.RunFrames(10, Frame);

        Assert.False(tween.IsActive);
        // Losing the target counts as a kill, not a completion, so only OnKill runs.
        Assert.Equal((0, 1), (completed, killed));
        Assert.Equal(doomedScale, doomed.LocalScale.X);
        Near(10f, survivor.Position.X);
        // The sequence keeps its full timeline without the doomed tween: the survivor arrives and
        // the end callback still fires once.
        Assert.Equal(1, reachedEnd);
        Assert.True(seq.IsDone);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
        Assert.Equal(0, host.Tweens.ActiveTweenCount);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOtherTweensRunOn()
    {
        using var log = Log.Capture();
        var (host, t) = NewScene();
        var other = host.Scene.CreateObject("other").Transform;
        t.DoMoveX(10f, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        other.DoMoveX(10f, 0.5f);
        // The throw comes at 0.2 s; the other tween reaching 10 at 0.5 s shows that the exception
        // did not stop the update.
        host.RunFrames(5, Frame);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        Near(10f, other.Position.X);
    }
}
