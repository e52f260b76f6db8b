/*
 * Checks a plain sub-object that borrows its transform and its routines from the behaviour that
 * owns it. Owner attaches its Mover in Awake, and Mover counts the steps of an endless routine,
 * which shows when it runs and when it stops.
 */
using System.Collections;
using Gobbla.Platform;

namespace Gobbla.Tests.Framework;

public sealed class BaseComponentTests
{
    sealed class Owner : Behaviour
    {
        public Mover Mover = new();
        /// <summary>
        /// Attaching in Awake is what gives a clone's Mover the clone as its owner.
        /// </summary>
        protected override void Awake() => Mover.InitializeBaseComponent(this);
    }

    sealed class Mover : BaseComponent<Owner>
    {
        public float Speed = 1f;
        public int Ticks;

        public Routine Run() => StartRoutine(Loop());

        IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void RoutinesRunOnTheOwnerAndStopWhenItsObjectIsDeactivated()
    {
        var host = new Host();
        var obj = host.Scene.CreateObject("ball");
        var owner = obj.AddComponent<Owner>();
        Assert.Same(owner, owner.Mover.OwnerComponent);
        Assert.Same(obj.Transform, owner.Mover.Transform);

        var routine = owner.Mover.Run();
        host.RunFrames(2);
        obj.SetActive(false);
        host.RunFrames(2);

        // The first tick comes from starting the routine and two from the frames before
        // deactivation; the two frames after it add none.
        Assert.Equal(3, owner.Mover.Ticks);
        Assert.True(routine.IsDone);
        Assert.Same(owner, routine.Owner);
    }

    [Fact]
    public void ACloneGetsItsOwnSubObjectAttachedToTheCloneWithTheAuthoredValues()
    {
        var host = new Host();
        var owner = host.Scene.CreateObject("ball").AddComponent<Owner>();
        // Differs from the default of 1, so a Mover that was merely created anew would be noticed.
        owner.Mover.Speed = 4f;

        var clone = host.Scene.Instantiate(owner);

        Assert.NotSame(owner.Mover, clone.Mover);
        Assert.Same(clone, clone.Mover.OwnerComponent);
        Assert.Equal(4f, clone.Mover.Speed);
    }

    [Fact]
    public void AnUnattachedSubObjectCannotStartRoutines()
    {
        // Without InitializeBaseComponent there is no owner to run the routine.
        Assert.Throws<InvalidOperationException>(() => new Mover().Run());
    }
}
