using System.Collections;
using System.Numerics;
using Gobbla.Platform;
using Gobbla.UIElements;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// The visual of a delivery gate: what the objects taken from the ball fly into, and what plays the gate's finale
/// once the last of them has landed.
/// </summary>
public abstract class BaseGate : Behaviour
{
    /// <summary>The point the objects fly to; this object when empty.</summary>
    [EditorField] protected Transform? targetTransform;

    public Transform TargetTransform => targetTransform ?? Transform;

    /// <summary>Called once by the gate when it opens for deliveries, with the task it serves.</summary>
    public virtual void Initialize(TaskToDeliverObjective task) { }

    /// <summary>One object has landed.</summary>
    public virtual void OnCollectableReachedTarget() { }

    /// <summary>The last object has landed on an unlocked gate: the finale.</summary>
    public virtual void OnLastCollectableReachedTarget() { }
}

/// <summary>
/// A gate guarded by an enemy: every landed object hits it for 1, with the hit effect and a damage number; when the
/// gate opens the enemy dies (moved out from under the gate first, so it outlives it), shrinks away and is removed,
/// and its collider no longer blocks the way.
/// </summary>
public sealed class EnemyGate : BaseGate
{
    public const string DeathState = "Death";
    public const float DeathTransitionDuration = 0.15f;
    public const float DeathDuration = 1.25f;
    public const float DisappearDuration = 0.4f;

    [Inject] readonly DamageTextSpawner? damageTextSpawner = null;
    [Inject] readonly IDependencyTransform? dependencyTransform = null;

    /// <summary>Played at every hit.</summary>
    [EditorField] ParticleEmitter? onHitParticleSystem;
    /// <summary>The enemy that takes the hits and dies; the first one among the children when empty.</summary>
    [EditorField] GateEnemy? enemy;
    /// <summary>What blocks the way until the enemy dies; the first collider among the children when empty.</summary>
    [EditorField] Collider? gateCollider;

    public GateEnemy? Enemy => enemy;

    public Collider? GateCollider => gateCollider;

    protected override void Awake()
    {
        enemy ??= GetComponentInChildren<GateEnemy>(includeInactive: true);
        gateCollider ??= GetComponentInChildren<Collider>(includeInactive: true);
    }

    public override void Initialize(TaskToDeliverObjective task) => enemy?.SetHealth(task.DeliveredAmountLeft, task.AmountToDeliver);

    public override void OnCollectableReachedTarget()
    {
        if (onHitParticleSystem != null)
        {
            onHitParticleSystem.Stop();
            onHitParticleSystem.Play();
        }
        enemy?.TakeHit(1);
        damageTextSpawner?.SpawnEnemyDamagedText(TargetTransform.Position, 1);
    }

    public override void OnLastCollectableReachedTarget()
    {
        // the delivery gate's object goes at the end of this frame: the enemy dies outside it
        if (dependencyTransform != null) Transform.SetParent(dependencyTransform.Transform, worldPositionStays: true);
        if (gateCollider != null) gateCollider.Enabled = false;
        StartRoutine(Die());
    }

    IEnumerator Die()
    {
        enemy?.PlayDeath(DeathState, DeathTransitionDuration);
        yield return new WaitForSeconds(DeathDuration);
        if (enemy != null) yield return enemy.Transform.DoScale(0f, DisappearDuration).SetLink(this);
        Scene.Destroy(SceneObject);
    }
}

/// <summary>
/// The enemy a gate's deliveries defeat, as the gate's finale needs it: health that every hit takes from, a flinch
/// and a flash per hit, a health bar, and its animator's death when it dies (<see cref="PlayDeath"/> cross-fades
/// into the death state over the blend time).
/// </summary>
public sealed class GateEnemy : Behaviour
{
    const float FlashDuration = 0.15f;

    /// <summary>Health before the gate's task sets it.</summary>
    [EditorField] int maxHealth = 10;
    /// <summary>The part that flinches and falls; this object when empty.</summary>
    [EditorField] Transform? body;
    /// <summary>Renderers that flash at a hit.</summary>
    [EditorField] MeshRenderer[] flashRenderers = [];
    /// <summary>The flash colour (added as emission).</summary>
    [EditorField] Rgba flashColor = new(0.45f, 0.15f, 0.15f);
    /// <summary>Filled with health ÷ maximum health.</summary>
    [EditorField] Image? healthFill;
    /// <summary>Hidden when the enemy dies (its health bar).</summary>
    [EditorField] SceneObject? healthBar;
    /// <summary>How far the flinch swells the body, as a fraction of its size.</summary>
    [EditorField] float flinchStrength = 0.18f;
    /// <summary>Plays the death; the first animator among the children when empty.</summary>
    [EditorField] Animator? animator;

    int health = -1;
    float flash;
    Tween flinch;
    Rgba[] baseEmission = [];
    Vector3 bodyScale = Vector3.One;

    public int Health => health < 0 ? maxHealth : health;

    public int MaxHealth => maxHealth;

    public bool IsDead { get; private set; }

    /// <summary>The death state asked for last; none while alive.</summary>
    public string? PlayedState { get; private set; }

    Transform Body => body ?? Transform;

    protected override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        bodyScale = Body.LocalScale;
        baseEmission = new Rgba[flashRenderers.Length];
        for (int i = 0; i < flashRenderers.Length; i++)
            if (flashRenderers[i] != null) baseEmission[i] = flashRenderers[i].SharedMaterial?.Emission ?? Rgba.Black;
        ShowHealth();
    }

    public void SetHealth(int health, int maxHealth)
    {
        this.maxHealth = Math.Max(maxHealth, 0);
        this.health = Math.Clamp(health, 0, this.maxHealth);
        ShowHealth();
    }

    public void TakeHit(int damage)
    {
        if (IsDead) return;
        health = Math.Max(Health - damage, 0);
        ShowHealth();
        if (!flinch.IsActive) flinch = Body.DoPunchScale(bodyScale * flinchStrength, 0.2f, 6, 0.5f).SetAutoKill(false).SetLink(this);
        Body.LocalScale = bodyScale;
        flinch.Restart();
        flash = FlashDuration;
        ApplyFlash();
    }

    /// <summary>Dies: the animator cross-fades into <paramref name="state"/> over <paramref name="transitionDuration"/> seconds.</summary>
    public void PlayDeath(string state, float transitionDuration)
    {
        if (IsDead) return;
        IsDead = true;
        PlayedState = state;
        flinch.Kill();
        Body.LocalScale = bodyScale;
        healthBar?.SetActive(false);
        animator?.CrossFadeInFixedTime(state, transitionDuration);
    }

    void ShowHealth()
    {
        if (healthFill == null) return;
        healthFill.FillAmount = maxHealth > 0 ? (float)Health / maxHealth : 0f;
    }

    protected override void Update()
    {
        if (flash <= 0f) return;
        flash -= Time.DeltaTime;
        ApplyFlash();
    }

    void ApplyFlash()
    {
        float k = Math.Clamp(flash / FlashDuration, 0f, 1f);
        for (int i = 0; i < flashRenderers.Length; i++)
        {
            var r = flashRenderers[i];
            if (!Exists(r)) continue;
            var b = baseEmission[i];
            r.Material.Emission = new Rgba(b.R + (flashColor.R - b.R) * k, b.G + (flashColor.G - b.G) * k, b.B + (flashColor.B - b.B) * k, 1f);
        }
    }
}
