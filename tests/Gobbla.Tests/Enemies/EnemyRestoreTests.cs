/*
 * Plays a level until the ball has picked up a dog, quits, boots the same game again and checks
 * that the dog comes back attached to the ball. The FlowFixture outlives both hosts and carries
 * the save from the first boot to the second. The restored dog must have lost its EnemyController
 * and keep its pose.
 */
using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using Gobbla.Tests.Game;
using Gobbla.Tests.Player;

namespace Gobbla.Tests.Enemies;

public class EnemyRestoreTests
{
    [Fact]
    public void AnEnemyPutBackOntoTheBallFromTheSaveStaysOnItWithTheSlowRunOfACollectedOne()
    {
        using var game = new FlowFixture(levels: 1, finishCondition: "None",
            levelChildren: EnemyTests.EnemyAt("Dog", new Vector3(1f, 0f, 2.3f), stage: 0, template: "dog"));
        Gobbla.Tests.UI.ShippedBall.CopyCharacters(game.Content);
        var host = game.BootToBall();
        // Captures the variable host, not its value, so after the second boot it finds the dog of
        // the new scene.
        Collectable Dog() => host.Scene.FindObjectsOfType<Collectable>(includeInactive: true).Single(c => c.Name == "Dog");
        Assert.True(host.RunUntil(() => Dog().IsCollected, 120), "the ball did not take the dog");
        host.RunSeconds(0.5f);
        host.RaiseQuitting();
        host.Dispose();

        host = game.BootToBall();
        var dog = Dog();
        var collector = FlowFixture.Controller.LevelReferences.Player!.Collector!;
        host.RunSeconds(0.2f);
        Assert.Same(collector.Transform, dog.Transform.Parent);
        var pose = (dog.Transform.LocalPosition, dog.Transform.LocalRotation);
        // Three seconds are enough for an enemy still wandering to change the pose noted above.
        host.RunSeconds(3f);

        // woken at once where it lies (on the ball), it stops as a collected enemy does instead of wandering off
        Assert.Null(dog.GetComponent<EnemyController>());
        Assert.Equal(pose, (dog.Transform.LocalPosition, dog.Transform.LocalRotation));
        var character = dog.GetComponent<MovableCharacterAnimationController>()!;
        Assert.True(character.IsCollected);
        Assert.Equal(MovableCharacterAnimationController.CollectedMovingSpeed, character.Animator!.GetFloat(MovableCharacterAnimationController.MovingSpeedParameter));
        host.Dispose();
    }
}
