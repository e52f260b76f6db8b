/*
 * Checks the general helpers: conversions between text, numbers, times and vectors, tag and layer
 * handling, delayed calls and tweens, list shuffling, and lookup and removal of children.
 * Conversions are tables of input and expected output. Scene tests build their own Host, and the
 * timed ones put a Probe in it to own the routines, then step time by hand with RunFrames, so
 * results follow from frame counts. Device culture and the random seed are static state, which a
 * test sets before calling the helper.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Gobbla.Platform;
using VeltranLib;

namespace Gobbla.Tests.Framework;

public sealed class ExtensionsTests
{
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Becomes true only once the nested wait has run to its end, so it shows when the routine
        /// resumed.
        /// </summary>
        public bool Done;
        public IEnumerator WaitFor(GameEvent gameEvent)
        {
            yield return Extensions.WaitForEventRoutine(gameEvent);
            Done = true;
        }
    }

    static Probe NewProbe(Host host) => host.Scene.CreateObject("probe").AddComponent<Probe>();

    /// <summary>
    /// The unit is picked before rounding, so 999999 becomes 999.999 thousands and prints as
    /// 1000.0K, not 1.0M. A half rounds away from zero: 1250 is 1.25 thousands and gives 1.3K.
    /// Negative values get no suffix.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0K")]
    [InlineData(1150, "1.2K")]
    [InlineData(1250, "1.3K")]
    [InlineData(1500, "1.5K")]
    [InlineData(999999, "1000.0K")]
    [InlineData(1000000, "1.0M")]
    [InlineData(2000000000, "2.0B")]
    [InlineData(-5000, "-5000")]
    public void ConvertedValue(int value, string expected) => Assert.Equal(expected, value.GetConvertedValue());

    /// <summary>
    /// Zero gives an empty text, while numbers below 0 or above 3999 give "0". 1994 is built as M,
    /// CM, XC, IV.
    /// </summary>
    [Theory]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(4, "IV")]
    [InlineData(49, "XLIX")]
    [InlineData(0, "")]
    [InlineData(4000, "0")]
    [InlineData(-1, "0")]
    public void Roman(int number, string expected) => Assert.Equal(expected, number.ToRoman());

    /// <summary>
    /// Seconds are rounded before they are split into minutes, so 59.6 becomes 60 and prints 1:00
    /// rather than 0:60. Negative times show as 0:00.
    /// </summary>
    [Theory]
    [InlineData(65f, "1:05")]
    [InlineData(600f, "10:00")]
    [InlineData(0f, "0:00")]
    [InlineData(-3f, "0:00")]
    [InlineData(9.4f, "0:09")]
    [InlineData(9.5f, "0:10")]
    [InlineData(59.6f, "1:00")]
    [InlineData(119.7f, "2:00")]
    public void TimeString(float seconds, string expected) => Assert.Equal(expected, seconds.GetConvertedFloatToTimeString());

    /// <summary>
    /// The device culture decides what a lone comma means: "1,5" is 1.5 under de-DE but 15 under
    /// en-US, where the comma groups digits. A point is still read as the decimal sign under de-DE.
    /// </summary>
    [Theory]
    [InlineData("1.5", "de-DE", 1.5f)]
    [InlineData("1,5", "de-DE", 1.5f)]
    [InlineData("1,5", "en-US", 15f)]
    [InlineData("1,000.25", "de-DE", 1000.25f)]
    [InlineData("-2", "fr-FR", -2f)]
    public void ParseDifferentCultures(string text, string culture, float expected)
    {
        var saved = DeviceInfo.Culture;
        try
        {
            DeviceInfo.Culture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, Extensions.ParseDifferentCultures(text));
        }
        finally
        {
            // The culture is static, so it is put back even when the assertion throws; otherwise
            // later tests would parse under this one.
            DeviceInfo.Culture = saved;
        }
    }

    /// <summary>
    /// Brackets are optional, and components after the third are ignored.
    /// </summary>
    [Theory]
    [InlineData("(1, 2.5, -3)", 1f, 2.5f, -3f)]
    [InlineData("1,2,3", 1f, 2f, 3f)]
    [InlineData("(0.5,0,1,9)", 0.5f, 0f, 1f)]
    public void StringToVector3(string text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), ConvertLib.StringToVector3(text));

    /// <summary>
    /// Tag names are case-sensitive, and a name unknown to the mask, such as Boss, fails even
    /// against Everything. None matches a mask that doesn't list it. The object and transform
    /// overloads must agree.
    /// </summary>
    [Theory]
    [InlineData("Player", TagMask.Player | TagMask.Enemy, true)]
    [InlineData("Player", TagMask.Enemy, false)]
    [InlineData("Enemy", TagMask.Everything, true)]
    [InlineData("Untagged", TagMask.Untagged, true)]
    [InlineData("None", TagMask.Enemy, true)]
    [InlineData("player", TagMask.Everything, false)]
    [InlineData("Boss", TagMask.Everything, false)]
    public void CompareTags(string tag, TagMask mask, bool expected)
    {
        var obj = new Host().Scene.CreateObject("tagged");
        obj.Tag = tag;
        Assert.Equal(expected, obj.CompareTags(mask));
        Assert.Equal(expected, obj.Transform.CompareTags(mask));
    }

    /// <summary>
    /// The text overload compares names directly, so Boss, which no mask matches, can be found
    /// here; case still counts.
    /// </summary>
    [Fact]
    public void CompareTagsWithTextsMatchesAnyEntry()
    {
        var obj = new Host().Scene.CreateObject("tagged");
        obj.Tag = "Boss";
        Assert.True(obj.Transform.CompareTags(["Enemy", "Boss"]));
        Assert.False(obj.Transform.CompareTags(["Enemy", "boss"]));
    }

    /// <summary>
    /// At time scale 0.5 a 0.1 s frame advances game time by 0.05 s, so 1.5 s takes 30 frames in
    /// game time and 15 in real time.
    /// </summary>
    [Theory]
    [InlineData(false, 30)]
    [InlineData(true, 15)]
    public void InvokeWaitsGameOrRealSeconds(bool useRealSeconds, int framesUntilCalled)
    {
        var host = new Host();
        host.Clock.TimeScale = 0.5f;
        int calls = 0;
        NewProbe(host).Invoke(1.5f, () => calls++, useRealSeconds);

        host.RunFrames(framesUntilCalled - 1, 0.1f);
        Assert.Equal(0, calls);
        // Running well past the due frame leaves room for float error in the summed time and shows
        // that the callback does not repeat.
        host.RunFrames(10, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DeactivatingTheComponentCancelsAnInvoke()
    {
        var host = new Host();
        var probe = NewProbe(host);
        int calls = 0;
        probe.Invoke(0.5f, () => calls++);
        host.RunFrames(2, 0.1f);
        // Only 0.2 s of the 0.5 s have passed here. Reactivating must not resume the wait, though
        // the next ten frames would cover the rest.
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        host.RunFrames(10, 0.1f);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Entries read frame:value. With 0.25 s frames a one-second tween to 10 gains 2.5 per frame,
    /// then reports the end value once more. A delay of 0.5 s shifts this by two frames, and zero
    /// time gives a single call with the end value.
    /// </summary>
    public static TheoryData<float, float, string[]> TweenCases => new()
    {
        { 0f, 1f, ["0:0", "1:2.5", "2:5", "3:7.5", "4:10", "5:10"] },
        { 0.5f, 1f, ["2:0", "3:2.5", "4:5", "5:7.5", "6:10", "7:10"] },
        { 0f, 0f, ["0:10"] },
    };

    [Theory]
    [MemberData(nameof(TweenCases))]
    public void TweenGoesFromStartToEndAndEndsOnEnd(float delay, float time, string[] expected)
    {
        var host = new Host();
        var calls = new List<string>();
        NewProbe(host).Tween(time, 0f, 10f, v => calls.Add($"{host.Clock.FrameCount}:{v.ToString(CultureInfo.InvariantCulture)}"), delay);
        host.RunFrames(10, 0.25f);
        Assert.Equal(expected, calls);
    }

    /// <summary>
    /// The halves tell truncation from rounding: 7.5 must arrive as 7, not 8.
    /// </summary>
    [Fact]
    public void WholeNumberTweenTruncates()
    {
        var host = new Host();
        var values = new List<int>();
        NewProbe(host).Tween(1f, 0, 10, values.Add);
        host.RunFrames(10, 0.25f);
        Assert.Equal([0, 2, 5, 7, 10, 10], values);
    }

    /// <summary>
    /// Raising the event only marks the wait as over; the routine resumes at the next frame's
    /// check, and by then its handler must be gone.
    /// </summary>
    [Fact]
    public void WaitForEventFinishesInTheFrameCheckAfterTheEventAndStopsListening()
    {
        var host = new Host();
        var probe = NewProbe(host);
        var gameEvent = new GameEvent();
        probe.StartRoutine(probe.WaitFor(gameEvent));
        host.RunFrames(3);
        Assert.False(probe.Done);
        Assert.Equal(1, gameEvent.HandlerCount);

        gameEvent.Raise();
        Assert.False(probe.Done);
        host.RunFrames(1);

        Assert.True(probe.Done);
        Assert.False(gameEvent.HasHandlers);
    }

    [Fact]
    public void ShuffleKeepsTheElementsAndCanLeaveThemInPlace()
    {
        // A fixed seed makes the 200 shuffles repeatable; three elements have 3! = 6 orders.
        EngineRandom.Seed(7);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            list.Shuffle();
            Assert.Equal([1, 2, 3], list.Order());
            seen.Add(string.Join("", list));
        }
        Assert.Equal(6, seen.Count); // every order, the unchanged one and those that fix one element included
    }

    [Fact]
    public void RandomElementReachesEveryElement()
    {
        EngineRandom.Seed(3);
        var list = new List<string> { "a", "b", "c" };
        var drawn = Enumerable.Range(0, 100).Select(_ => list.GetRandomElement()).ToHashSet();
        Assert.Equal(3, drawn.Count);
    }

    /// <summary>
    /// The angle is the full width of the view cone. The point (1, 0, 1) lies 45 degrees off the
    /// forward axis, inside half of 91 but outside half of 89. A point at the origin itself counts
    /// as in front.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 10f, true)]
    [InlineData(1f, 0f, 1f, 91f, true)]
    [InlineData(1f, 0f, 1f, 89f, false)]
    [InlineData(0f, 0f, -1f, 359f, false)]
    [InlineData(0f, 0f, 0f, 0f, true)]
    public void InFrontWithAngle(float x, float y, float z, float angle, bool expected)
    {
        var origin = new Host().Scene.CreateObject("eye").Transform;
        origin.Position = new Vector3(0, 0, 5);
        var point = origin.Position + new Vector3(x, y, z);
        Assert.Equal(expected, origin.IsVector3InFrontWithAngle(point, angle));
    }

    /// <summary>
    /// A single-bit mask gives the index of its bit, including the sign bit as 31. For 3, with bits
    /// 0 and 1 set, the result 2 is neither index, so only single-bit masks yield a layer they
    /// contain.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(256, 8)]
    [InlineData(int.MinValue, 31)]
    [InlineData(3, 2)]
    public void LayerMaskNumber(int mask, int layer) => Assert.Equal(layer, Extensions.GetLayerMaskNumber(mask));

    [Fact]
    public void LayerChangeSkipsInactiveSubtreesUnlessAsked()
    {
        var scene = new Host().Scene;
        var root = scene.CreateObject("root");
        var hidden = scene.CreateObject("hidden", root.Transform);
        var below = scene.CreateObject("below", hidden.Transform);
        hidden.SetActive(false);

        root.Transform.UpdateThisAndChildrenLayer(3, includeInactive: false);
        // The object below is active itself but sits under the hidden one, so it keeps layer 0
        // too.
        Assert.Equal([3, 0, 0], new[] { root.Layer, hidden.Layer, below.Layer });

        root.Transform.UpdateThisAndChildrenLayerMask(1 << 5, includeInactive: true);
        Assert.Equal([5, 5, 5], new[] { root.Layer, hidden.Layer, below.Layer });
    }

    [Fact]
    public void FindFirstChildByPartialNameSearchesDepthFirstBelowTheParent()
    {
        var scene = new Host().Scene;
        var root = scene.CreateObject("Body Mesh");
        var arm = scene.CreateObject("Arm", root.Transform);
        var hand = scene.CreateObject("Hand Mesh", arm.Transform);
        scene.CreateObject("Leg Mesh", root.Transform);

        // The root's own name also contains Mesh but is not considered. The hand under the first
        // child wins over the leg, which is nearer the root but comes later.
        Assert.Same(hand.Transform, root.Transform.FindFirstChildByPartialName("Mesh"));
        Assert.Null(root.Transform.FindFirstChildByPartialName("Tail"));
    }

    [Fact]
    public void DestroyAllChildrenTakesEffectAtTheEndOfTheFrame()
    {
        var host = new Host();
        var list = host.Scene.CreateObject("list");
        var rows = Enumerable.Range(0, 3).Select(i => host.Scene.CreateObject($"row{i}", list.Transform)).ToArray();

        list.Transform.DestroyAllChildren();
        // Until the frame ends the old children still count, so code that refills a list in the
        // same frame sees them beside the new ones.
        Assert.Equal(3, list.Transform.ChildCount);
        host.RunFrames(1);

        Assert.Equal(0, list.Transform.ChildCount);
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.False(list.IsDestroyed);
    }
}
