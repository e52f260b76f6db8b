/*
 * Checks that the static update events are raised after the matching component hooks, tolerate a
 * handler removing itself, and are emptied with the transmitter object. The events outlive a test,
 * so the constructor clears them before it adds a Ticker and calls Setup. Hooks and handlers write
 * to one shared journal, which makes their relative order visible.
 */
using Gobbla.Platform;

namespace Gobbla.Tests.Framework;

public sealed class UpdateTransmitterTests
{
    readonly Host host = new();
    readonly List<string> journal = new();

    public UpdateTransmitterTests()
    {
        UpdateTransmitter.OnUpdate.Clear();
        UpdateTransmitter.OnLateUpdate.Clear();
        UpdateTransmitter.OnFixedUpdate.Clear();
        host.Scene.CreateObject("component").AddComponent<Ticker>().Journal = journal;
        UpdateTransmitter.Setup(host.Scene);
    }

    sealed class Ticker : Behaviour
    {
        public List<string> Journal = null!;
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");
        protected override void FixedUpdate() => Journal.Add("FixedUpdate");
    }

    [Fact]
    public void EventsFollowTheHooksOfTheirPass()
    {
        UpdateTransmitter.OnUpdate.Add(() => journal.Add("OnUpdate"));
        UpdateTransmitter.OnLateUpdate.Add(() => journal.Add("OnLateUpdate"));
        UpdateTransmitter.OnFixedUpdate.Add(() => journal.Add("OnFixedUpdate"));

        // A frame of 0.04 s holds two fixed steps of 0.02 s, so the fixed pair appears twice in
        // the journal before the single Update.
        host.RunFrames(1, 0.04f);

        Assert.Equal(["FixedUpdate", "OnFixedUpdate", "FixedUpdate", "OnFixedUpdate", "Update", "OnUpdate", "LateUpdate", "OnLateUpdate"], journal);
    }

    [Fact]
    public void AHandlerThatUnsubscribesItselfFinishesThatRaiseAndIsNotCalledAgain()
    {
        int calls = 0, others = 0;
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action once = null!;
        once = () =>
        {
            UpdateTransmitter.OnUpdate.Remove(once);
            calls++;
        };
        UpdateTransmitter.OnUpdate.Add(once);
        UpdateTransmitter.OnUpdate.Add(() => others++);

        host.RunFrames(3);

        Assert.Equal(1, calls);
        // The second handler is counted in all three frames, so the removal during the first raise
        // must not make it miss its turn.
        Assert.Equal(3, others);
    }

    [Fact]
    public void DestroyingTheTransmitterEmptiesEveryEvent()
    {
        UpdateTransmitter.OnUpdate.Add(() => { });
        UpdateTransmitter.OnLateUpdate.Add(() => { });
        UpdateTransmitter.OnFixedUpdate.Add(() => { });

        // The transmitter lives on a scene object found by name; destroying that object is what
        // has to drop the handlers.
        host.Scene.Destroy(host.Scene.Find(UpdateTransmitter.ObjectName));
        host.RunFrames(1);

        Assert.False(UpdateTransmitter.OnUpdate.HasHandlers);
        Assert.False(UpdateTransmitter.OnLateUpdate.HasHandlers);
        Assert.False(UpdateTransmitter.OnFixedUpdate.HasHandlers);
    }
}
