using System.Numerics;
using Gobbla.Platform;
using QuillonInject;
using QuillonPool;

namespace Gobbla.UIElements;

/// <summary>
/// The level's damage numbers: puts a pooled copy of the game configuration's damage text where something was hit.
/// Created, registered and injected by the level's scope.
/// </summary>
public sealed class DamageTextSpawner
{
    [Inject] readonly IObjectInjector objectInjector = null!;

    DamagedText? damagedTextEnemy;
    bool warnedMissing;

    /// <summary>The template enemy hits show; null when the configuration has none.</summary>
    public DamagedText? EnemyTemplate => damagedTextEnemy;

    [Inject]
    void Construct(GameConfig gameConfig)
    {
        var template = gameConfig?.DamagedEnemyText;
        damagedTextEnemy = template?.GetComponent<DamagedText>();
        if (template != null && damagedTextEnemy == null) Log.Warning($"The damage text template {template.Name} has no DamagedText: hits show no numbers.");
    }

    /// <summary>Shows "-<paramref name="damage"/>" at <paramref name="damagePosition"/> with the enemy template.</summary>
    public void SpawnEnemyDamagedText(Vector3 damagePosition, int damage) => SpawnDamagedText(damagedTextEnemy, damagePosition, damage);

    void SpawnDamagedText(DamagedText? template, Vector3 position, int damage)
    {
        if (template == null)
        {
            if (!warnedMissing) Log.Warning("The game configuration has no damagedEnemyText: hits show no numbers.");
            warnedMissing = true;
            return;
        }
        // the template's own position is an offset from the hit
        var copy = ObjectPool.Spawn(template, position + template.Transform.Position, template.Transform.Rotation);
        objectInjector?.InjectDependencies(copy.SceneObject);
        copy.Activate(damage, false);
    }
}

/// <summary>
/// A damage number ("-1") that pops up where something was hit, drifts up and sideways, fades and shrinks over
/// <see cref="DisappearanceDuration"/> seconds and goes back to the pool. The moving part is a point in the world;
/// the number is a label of a screen canvas kept over that point, scaled with it.
/// </summary>
public sealed class DamagedText : Behaviour
{
    static readonly string[] DamageStrings = new string[100];

    /// <summary>Lifetime in seconds.</summary>
    [EditorField] float disappearanceDuration = 0.5f;
    /// <summary>Upward drift, in the text's parent space.</summary>
    [EditorField] float moveToYHeight = 2f;
    /// <summary>Largest sideways drift either way.</summary>
    [EditorField] float randomTargetPositionXOffset;
    /// <summary>The moving, scaling part; this object when empty.</summary>
    [EditorField] Transform? transformText;
    /// <summary>The number; the first label among the children when empty.</summary>
    [EditorField] Label? text;
    /// <summary>A dark copy of the number drawn under it, so it reads over any colour; none without.</summary>
    [EditorField] Label? shadowText;
    /// <summary>The widget kept over the moving point and scaled with it; the number's own when empty.</summary>
    [EditorField] RectTransform? textRoot;
    /// <summary>The number's colour for an ordinary hit.</summary>
    [EditorField] Rgba defaultHitTextColor = new(1f, 0.3f, 0.3f);
    /// <summary>The number's colour for a critical hit.</summary>
    [EditorField] Rgba criticalHitTextColor = new(1f, 0.85f, 0.2f);

    float elapsedTime;
    Vector3 targetPosition;
    bool isAnimating;
    RectTransform? textRect;

    public float DisappearanceDuration => disappearanceDuration;

    public Label? Text => text;

    public Transform TransformText => transformText ?? Transform;

    public bool IsAnimating => isAnimating;

    protected override void Awake()
    {
        text ??= GetComponentInChildren<Label>(includeInactive: true);
        textRect = textRoot ?? text?.RectTransform;
    }

    public void Activate(int damage, bool isCriticalDamage)
    {
        if (text != null)
        {
            text.Text = DamageString(damage);
            text.Color = isCriticalDamage ? criticalHitTextColor : defaultHitTextColor;
        }
        if (shadowText != null) shadowText.Text = DamageString(damage);
        Activate();
    }

    /// <summary>Starts over without changing the text or its colour.</summary>
    public void Activate()
    {
        var moving = TransformText;
        SetAlpha(1f);
        elapsedTime = 0f;
        moving.LocalScale = Vector3.One;
        moving.LocalPosition = Vector3.Zero;
        float r = EngineRandom.Range(-randomTargetPositionXOffset, randomTargetPositionXOffset);
        targetPosition = moving.LocalPosition + new Vector3(r, moveToYHeight, 0f);
        isAnimating = true;
        PlaceText();
    }

    // its own per-frame hook rather than the shared event: a pooled text is only active while it animates, and
    // subscribing anew for every hit would allocate
    protected override void Update()
    {
        if (!isAnimating) return;
        if (elapsedTime >= disappearanceDuration)
        {
            DestroyThis();
            return;
        }
        elapsedTime += Time.DeltaTime;
        float t = disappearanceDuration > 0f ? elapsedTime / disappearanceDuration : 1f;
        var moving = TransformText;
        moving.LocalPosition = Vector3.Lerp(moving.LocalPosition, targetPosition, Math.Clamp(t, 0f, 1f));
        SetAlpha(1f - t);
        moving.LocalScale = new Vector3(1f - t);
        PlaceText();
    }

    /// <summary>Keeps the number over the moving point, at its scale; hidden while the point is behind the camera.</summary>
    void PlaceText()
    {
        if (textRect == null || text == null) return;
        if (!ScreenProjection.TryPlace(textRect, Scene.Host, TransformText.Position, 0f, out _)) SetAlpha(0f);
        textRect.Transform.LocalScale = TransformText.LocalScale;
    }

    void SetAlpha(float alpha)
    {
        if (text != null) text.Alpha = alpha;
        if (shadowText != null) shadowText.Alpha = alpha * 0.75f;
    }

    /// <summary>Back to the pool.</summary>
    public void DestroyThis()
    {
        isAnimating = false;
        ObjectPool.Despawn(this);
    }

    static string DamageString(int damage)
    {
        if ((uint)damage >= DamageStrings.Length) return "-" + damage;
        return DamageStrings[damage] ??= "-" + damage;
    }
}
