using System.Collections;
using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.Platform;

public class LifecycleTests
{
    sealed class Probe : Behaviour
    {
        public static List<string> Journal = new();
        public string Label = "";
        public bool SpawnInUpdate;
        public Probe? Other;
        public SceneObject? OtherObject;

        void Note(string what) => Journal.Add($"{Label}.{what}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update()
        {
            Note("Update");
            if (SpawnInUpdate)
            {
                SpawnInUpdate = false;
                var o = Scene.CreateObject("spawned");
                o.AddComponent<Probe>().Label = "S";
            }
        }
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [ExecutionOrder(-100)]
    sealed class Early : Behaviour
    {
        protected internal override void Awake() => Probe.Journal.Add("Early.Awake");
        protected internal override void Update() => Probe.Journal.Add("Early.Update");
    }

    sealed class Looper : Behaviour
    {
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
        obj.AddComponent<Early>();
        host.Frame(0.02f);
        host.Frame(0.02f);
        var j = Probe.Journal;
        Assert.Equal(new[] { ".Awake", ".OnEnable", "Early.Awake", "A.Start", "A.FixedUpdate", "Early.Update", "A.Update" }, j.Take(7));
        // the object spawned during the first frame's update wakes at once and starts before its first update
        Assert.Equal(2, j.Take(j.IndexOf("A.LateUpdate")).Count(e => e == ".Awake"));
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
        Assert.Equal(4, looper.Resumes);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        host.RunFrames(3);
        Assert.Equal(4, looper.Resumes);

        var doomed = host.Scene.CreateObject("doomed");
        var probe = doomed.AddComponent<Probe>();
        probe.Label = "D";
        host.Scene.Destroy(doomed);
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
        Assert.Empty(Probe.Journal);

        var clone = host.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var ca = clone.GetComponent<Probe>()!;
        var cb = clone.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Other);
        Assert.Same(outside, ca.OtherObject);
        Assert.Equal("TA", ca.Label);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Equal(new[] { "TA.Awake", "TA.OnEnable", ".Awake", ".OnEnable" }, Probe.Journal);
    }
}
