using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.Player;

/// <summary>
/// Money picked up by touch: the ball rolls through it (its collider leaves out the ball's layer) and the scanner
/// credits <c>moneyAmount</c> when it comes within reach, once. A picked-up coin is saved as gone and does not come
/// back when the level is resumed. It must sit on collision layer 0 to be found.
/// </summary>
/// <remarks>
/// Editor fields: <c>moneyAmount</c> (int, 1), <c>thisCollider</c> (its collider; its own when left empty),
/// <c>savedIDOnLevel</c> (int, unique in the level; a generator writes it with
/// <c>"savedIdField": "Coin.savedIDOnLevel"</c>).
/// </remarks>
public sealed class Coin : Behaviour, ICollectableGroupObject, ISavedObject
{
    const float ShrinkDuration = 0.3f;

    [EditorField] int moneyAmount = 1;
    [EditorField] Collider? thisCollider;
    [EditorField] int savedIDOnLevel;

    readonly Action onShrunk;
    bool isDestroyed;

    public Coin() => onShrunk = () => Scene.Destroy(SceneObject);

    public int SavedIDOnLevel => savedIDOnLevel;

    /// <summary>Set once the coin is picked up (or was, in an earlier visit).</summary>
    public bool IsPickedUp => isDestroyed;

    public bool CanBeActivatedInCollectableGroup => !isDestroyed;

    public int GetMoneyAmount() => moneyAmount;

    public void SetSavedID(int id) => savedIDOnLevel = id;

    protected override void Awake()
    {
        thisCollider ??= GetComponent<Collider>();
        if (thisCollider != null) thisCollider.ExcludeLayers |= CollectableColliderController.PlayerLayerMask;
    }

    [Inject]
    void Construct(PlayerAccount playerAccount)
    {
        // picked up in an earlier visit to the level
        if (!playerAccount.SavedPlayerData.DestroyedSavedObjects.Contains(savedIDOnLevel)) return;
        isDestroyed = true;
        SceneObject.SetActive(false);
        Scene.Destroy(SceneObject);
    }

    /// <summary>Takes the coin out of play at once and shrinks it away; the scanner has credited its money.</summary>
    public void DestroyThis()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        if (thisCollider != null) thisCollider.Enabled = false;
        Transform.DoScale(0f, ShrinkDuration).SetLink(this).OnComplete(onShrunk);
    }
}
