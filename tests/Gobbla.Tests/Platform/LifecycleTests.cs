/*
 * Checks when a scene calls its components' hooks, what cloning copies, and when destruction takes
 * effect. Small Behaviour classes record what happens to them: Probe and Early write to one shared
 * journal, while Counter and Looper keep counts. A test builds objects on a new Host, steps it by
 * frames, and compares the journal or counts with the expected order. The journal is static, so a
 * test that reads it must replace it before creating its objects.
 */
using System.Collections;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Platform;

public class LifecycleTests
{
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Shared by all probes so that one list shows the order across objects. xUnit runs the
        /// tests of one class one after another, so they don't mix their entries.
        /// </summary>
        public static List<string> Journal = new();
        /// <summary>
        /// Awake and OnEnable run inside AddComponent, before a caller can set the label, so a
        /// probe added to a live object logs them as ".Awake" and ".OnEnable".
        /// </summary>
        public string Label = "";
        public bool SpawnInUpdate;
        public Probe? Other;
        public SceneObject? OtherObject;

        void Note(string what) => Journal.Add($"{Label}.{what}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update()
        {
            Note("Update");
            if (SpawnInUpdate)
            {
                // Cleared first so that the probe spawns one object and not one in each frame.
                SpawnInUpdate = false;
                var o = Scene.CreateObject("spawned");
                o.AddComponent<Probe>().Label = "S";
            }
        }
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// A lower order runs earlier: in the frame loop this goes before a Probe of default order,
    /// even when it was added later.
    /// </summary>
    [ExecutionOrder(-100)]
    sealed class Early : Behaviour
    {
        protected override void Awake() => Probe.Journal.Add("Early.Awake");
        protected override void Update() => Probe.Journal.Add("Early.Update");
    }

    sealed class Looper : Behaviour
    {
        /// <summary>
        /// Counts passes through the loop, one for each time the routine is resumed.
        /// </summary>
        public int Resumes;
        public IEnumerator Loop()
        {
            while (true)
            {
                Resumes++;
                yield return null;
            }
        }
    }

    [Fact]
    public void HooksRunInOrderAndNewObjectsStartBeforeTheirFirstUpdate()
    {
        Probe.Journal = new();
        var host = new Host();
        var obj = host.Scene.CreateObject("a");
        var p = obj.AddComponent<Probe>();
        p.Label = "A";
        p.SpawnInUpdate = true;
        // Added after the probe on purpose: its Awake comes second, at the time it is added, but
        // its Update comes first by execution order.
        obj.AddComponent<Early>();
        host.Frame(0.02f);
        host.Frame(0.02f);
        var j = Probe.Journal;
        // Both Awakes come from AddComponent, before any frame. The rest is the first frame:
        // Start, then the fixed step, then the updates by order.
        Assert.Equal(new[] { ".Awake", ".OnEnable", "Early.Awake", "A.Start", "A.FixedUpdate", "Early.Update", "A.Update" }, j.Take(7));
        // the object spawned during the first frame's update wakes at once and starts before its first update
        Assert.Equal(2, j.Take(j.IndexOf("A.LateUpdate")).Count(e => e == ".Awake"));
        // The lower limit of 0 also fails the test when S.Start is missing, since IndexOf then
        // gives -1.
        Assert.InRange(j.IndexOf("S.Start"), 0, j.IndexOf("S.Update") - 1);
    }

    [Fact]
    public void DeactivationDisablesAndStopsRoutinesAndDestructionHappensAtEndOfFrame()
    {
        Probe.Journal = new();
        var host = new Host();
        var parent = host.Scene.CreateObject("parent");
        var child = host.Scene.CreateObject("child", parent.Transform);
        var looper = child.AddComponent<Looper>();
        looper.StartRoutine(looper.Loop());
        host.RunFrames(3);
        // Three frames give four passes, because starting the routine accounts for one more.
        Assert.Equal(4, looper.Resumes);
        // The parent is switched off, not the child, to show that the state passes down the tree
        // and halts the child's routine.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        host.RunFrames(3);
        Assert.Equal(4, looper.Resumes);

        var doomed = host.Scene.CreateObject("doomed");
        var probe = doomed.AddComponent<Probe>();
        probe.Label = "D";
        host.Scene.Destroy(doomed);
        // Destroy only marks the object; it goes at the end of the next frame, so code running
        // until then can still use it.
        Assert.False(doomed.IsDestroyed);
        host.Frame(0.02f);
        Assert.True(doomed.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Contains("D.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTreeAndKeepsThoseOutside()
    {
        Probe.Journal = new();
        var host = new Host();
        var outside = host.Scene.CreateObject("outside");
        var template = host.Scene.CreateTemplate("tpl");
        var child = host.Scene.CreateTemplate("child", template.Transform);
        var a = template.AddComponent<Probe>();
        var b = child.AddComponent<Probe>();
        a.Label = "TA";
        a.Other = b;
        a.OtherObject = outside;
        // Adding components to a template runs no hooks, so the journal holds nothing until the
        // clone is made.
        Assert.Empty(Probe.Journal);

        var clone = host.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var ca = clone.GetComponent<Probe>()!;
        var cb = clone.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!;
        Assert.NotSame(a, ca);
        // The reference pointed at a component inside the template's tree, so the copy must point
        // at the matching one in its own tree.
        Assert.Same(cb, ca.Other);
        Assert.Same(outside, ca.OtherObject);
        Assert.Equal("TA", ca.Label);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        // Fields are copied before the hooks run, so the clone's first entry already has the label
        // TA. The child's probe was never labelled, and it wakes after its parent.
        Assert.Equal(new[] { "TA.Awake", "TA.OnEnable", ".Awake", ".OnEnable" }, Probe.Journal);
    }

    sealed class Counter : Behaviour
    {
        public int Updates, Lates;
        public bool DestroySelfInUpdate;
        protected override void Update()
        {
            Updates++;
            // Asks for destruction in the middle of the update phase, the case in which the object
            // must still get its LateUpdate.
            if (DestroySelfInUpdate) Scene.Destroy(SceneObject);
        }
        protected override void LateUpdate() => Lates++;
    }

    /// <summary>
    /// A plain class, not a component, so a clone needs its own copy of it, with the references
    /// inside it remapped too.
    /// </summary>
    sealed class Settings
    {
        public float Speed = 1f;
        public List<int> Steps = new();
        public Counter? Target;
    }

    sealed class Holder : Behaviour
    {
        public Settings Settings = new();
        public Counter[] Counters = [];
        public List<SceneObject> Objects = new();
        /// <summary>
        /// The attribute makes this private field part of what a clone copies. The private field
        /// below lacks it and keeps its initial value in the clone.
        /// </summary>
        [EditorField] int hidden = 1;
        int notAuthored = 1;
        public int Hidden { get => hidden; set => hidden = value; }
        public int NotAuthored { get => notAuthored; set => notAuthored = value; }
    }

    [Fact]
    public void AnObjectDestroyedDuringUpdateFinishesTheFrameAndIsGoneAfterIt()
    {
        var host = new Host();
        var c = host.Scene.CreateObject("c").AddComponent<Counter>();
        c.DestroySelfInUpdate = true;
        host.Frame(0.02f);
        Assert.True(c.IsDestroyed);
        // One update and one late update: the frame in which it was destroyed was completed for
        // it.
        Assert.Equal((1, 1), (c.Updates, c.Lates));
        host.Frame(0.02f);
        Assert.Equal((1, 1), (c.Updates, c.Lates));
        Assert.DoesNotContain(c.SceneObject, host.Scene.Roots);
    }

    [Fact]
    public void DisablingAComponentStopsItsTicksButNotItsObjectsOthers()
    {
        var host = new Host();
        var obj = host.Scene.CreateObject("o");
        var a = obj.AddComponent<Counter>();
        var b = obj.AddComponent<Counter>();
        host.Frame(0.02f);
        a.Enabled = false;
        host.RunFrames(2);
        a.Enabled = true;
        host.Frame(0.02f);
        // The first counter ticks in the first and last frames only, the second in all four.
        Assert.Equal((2, 4), (a.Updates, b.Updates));
    }

    [Fact]
    public void CloneDeepCopiesPlainSubObjectsAndCollectionsAndKeepsInactiveChildrenAsleep()
    {
        var host = new Host();
        var tpl = host.Scene.CreateTemplate("tpl");
        var child = host.Scene.CreateTemplate("child", tpl.Transform);
        // Made inactive on the template, so the clone's child must start inactive as well.
        child.SetActive(false);
        var counter = child.AddComponent<Counter>();
        var holder = tpl.AddComponent<Holder>();
        holder.Settings.Speed = 3f;
        holder.Settings.Steps.Add(7);
        holder.Settings.Target = counter;
        holder.Counters = [counter];
        holder.Objects.Add(child);
        holder.Hidden = 5;
        holder.NotAuthored = 9;

        var clone = host.Scene.Instantiate(tpl);
        var h = clone.GetComponent<Holder>()!;
        var cc = clone.Transform.GetChild(0).SceneObject;
        var ccounter = cc.GetComponent<Counter>()!;
        Assert.NotSame(holder.Settings, h.Settings);
        Assert.Equal(3f, h.Settings.Speed);
        Assert.NotSame(holder.Settings.Steps, h.Settings.Steps);
        // The list is a different object with equal contents, so adding a step to one would not
        // change the other.
        Assert.Equal([7], h.Settings.Steps);
        Assert.Same(ccounter, h.Settings.Target);
        Assert.Same(ccounter, h.Counters[0]);
        Assert.Same(cc, h.Objects[0]);
        // Hidden carries over the 5 set on the template, while NotAuthored is back at its initial
        // 1 and not the 9 set there.
        Assert.Equal((5, 1), (h.Hidden, h.NotAuthored));

        host.RunFrames(2);
        Assert.False(cc.ActiveInHierarchy);
        Assert.Equal(0, ccounter.Updates);
        cc.SetActive(true);
        host.Frame(0.02f);
        Assert.Equal(1, ccounter.Updates);
        // The template's own counter never ticks, even after its clone's child is switched on.
        Assert.Equal(0, counter.Updates);
    }

    [Fact]
    public void EqualExecutionOrdersRunInCreationOrder()
    {
        Probe.Journal = new();
        var host = new Host();
        foreach (var label in new[] { "X", "Y", "Z" })
            host.Scene.CreateObject(label).AddComponent<Probe>().Label = label;
        host.Frame(0.02f);
        // The dot in the filter matters: it leaves out LateUpdate and FixedUpdate entries, which
        // end in "Update" but not in ".Update".
        Assert.Equal(new[] { "X.Update", "Y.Update", "Z.Update" }, Probe.Journal.Where(e => e.EndsWith(".Update")));
    }
}
