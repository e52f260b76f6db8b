using System.Collections;
using Gobbla.Platform;
using QuillonPool;

namespace Gobbla.UIElements;

/// <summary>
/// The counter of the player's money. Each increase also releases a pop-up of the amount added ("+25" with the
/// coin), one after another <see cref="SpawningDelay"/> seconds apart in the order of the increases; spending
/// shows none.
/// </summary>
public sealed class UMoneyCounter : UBaseCurrencyCounter
{
    public const float SpawningDelay = 0.075f;

    /// <summary>The pop-up template, spawned from the object pool as a child of the counter.</summary>
    [EditorField] UAddedMoneyAnimation? addedMoneyAnimation;

    // real time, like the roll and the pop-ups' own animation
    readonly WaitForSecondsRealtime spawningDelay = new(SpawningDelay);
    readonly Queue<int> addedMoneyToSpawnQueue = new();
    Routine? spawningRoutine;

    public UAddedMoneyAnimation? AddedMoneyAnimation => addedMoneyAnimation;

    protected override Currency? GetCurrencyReference(PlayerAccount playerAccount) => playerAccount.Money;

    protected override void OnCurrencyAmountChanged(int newValue, int previousValue)
    {
        base.OnCurrencyAmountChanged(newValue, previousValue);
        long added = (long)newValue - previousValue;
        if (added <= 0 || addedMoneyAnimation == null) return;
        addedMoneyToSpawnQueue.Enqueue((int)Math.Min(added, int.MaxValue));
        spawningRoutine ??= StartRoutine(SpawnAddedMoney());
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (spawningRoutine != null) StopRoutine(spawningRoutine);
        spawningRoutine = null;
        addedMoneyToSpawnQueue.Clear();
    }

    // The template goes with the level's interface, and its pool would outlive it with idle pop-ups that no level
    // spawns again; each level clones a fresh interface and fills a fresh pool.
    protected override void OnDestroy()
    {
        if (addedMoneyAnimation != null && !ObjectPool.IsPoolDestroyed && ObjectPool.Instance != null)
            ObjectPool.GetPool(addedMoneyAnimation)?.Dispose();
    }

    IEnumerator SpawnAddedMoney()
    {
        while (addedMoneyToSpawnQueue.Count > 0)
        {
            int amount = addedMoneyToSpawnQueue.Dequeue();
            var popup = ObjectPool.Spawn(addedMoneyAnimation!, Transform);
            // the template waits inactive in the interface; a fresh clone comes out the same way
            popup.SceneObject.SetActive(true);
            popup.Initialize(amount);
            yield return spawningDelay;
        }
        spawningRoutine = null;
    }
}
