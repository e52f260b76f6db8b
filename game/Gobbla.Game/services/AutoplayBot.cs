using System.Numerics;
using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla;

/// <summary>
/// A stand-in player for unattended runs. In play it steers the ball, through the shared joystick direction, toward
/// the nearest object it can collect (or coin), widens its search when nothing is in reach, wanders when nothing is found at
/// all, and dashes now and then. When the ball carries enough (half its capacity, sixty objects, a fifth when it
/// passes a zone) or what the level's deliver task asks for, it rolls to the nearest open delivery zone (the zones
/// manager's query) and holds still in it until the zone has taken the load; it brings a closed gate what its task
/// asks for and waits in front of it while the gate takes it; it rolls to the trigger of a to-do task
/// in progress, going round what stands in the way; once the level's stars are earned (or its time is spent) it
/// rolls for the finish, and now and then it stops inside a challenge portal. Around play it uses the views as a
/// player does, by taps routed through the widgets: it buys what it can afford on the upgrade panel and presses go,
/// presses next or continue on the results screen, play in the main menu and resume on the pause panel. It finds the
/// ball by itself and starts over when the ball goes away with its level. Nothing is allocated per frame.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>Layer mask of collectable objects' colliders (layer 0).</summary>
    const int CollectableLayerMask = 1 << 0;

    /// <summary>Targets the bot gave up on, skipped until they fall out of this ring.</summary>
    const int AbandonedCapacity = 16;

    [Inject] readonly JoystickDirection joystickDirection = null!;

    [EditorField] float scanInterval = 0.1f;
    [EditorField] float searchRadius = 6f;
    [EditorField] float maxSearchRadius = 96f;
    [EditorField] float chaseTimeout = 4f;
    [EditorField] float dashInterval = 3f;
    [EditorField] float wanderTurnInterval = 2.5f;
    [EditorField] float ballSearchInterval = 1f;
    [EditorField] int seed = 1;
    [EditorField] float stuckTime = 1.5f;
    [EditorField] float escapeTime = 1.5f;
    /// <summary>Seconds of play after which the bot heads for the finish even without a star.</summary>
    [EditorField] float finishAfter = 150f;
    /// <summary>Seconds of play in a level before the bot visits a challenge portal it has not won.</summary>
    [EditorField] float portalAfter = 60f;
    /// <summary>Real seconds between two taps on the views.</summary>
    [EditorField] float tapInterval = 0.6f;
    /// <summary>Share of the ball's capacity at which it goes to deliver, wherever the zone is.</summary>
    [EditorField] float deliverAtCapacity = 0.5f;
    /// <summary>Objects carried at which it goes to deliver whatever its capacity (a big ball holds many).</summary>
    [EditorField] int deliverAtCount = 60;
    /// <summary>Share of the ball's capacity at which it drops its load into a zone it is passing.</summary>
    [EditorField] float deliverNearbyAtCapacity = 0.2f;
    /// <summary>How near a zone counts as passing it.</summary>
    [EditorField] float nearbyZoneDistance = 20f;
    /// <summary>Objects of a deliver task's kinds carried (or all it still needs, when fewer) that send it to deliver.</summary>
    [EditorField] int deliverTaskBatch = 10;
    /// <summary>Seconds it tries to reach a zone or a to-do trigger before it gives up on it for a while.</summary>
    [EditorField] float errandTimeout = 30f;
    /// <summary>Seconds without a delivered object, inside the zone, after which the delivery is over.</summary>
    [EditorField] float deliveryIdleTime = 3f;

    readonly Collider?[] hits = new Collider?[1024];
    readonly Behaviour?[] abandoned = new Behaviour?[AbandonedCapacity];
    readonly List<Ball> ballSearch = new(4);
    Random random = new(1);

    Ball? ball;
    Collector? collector;
    Transform? body;
    Behaviour? target;
    float radius;
    double nextScan;
    double nextBallSearch;
    double nextDash;
    double nextWanderTurn;
    double chaseStarted;
    int abandonedNext;
    Vector3 wanderDirection = Vector3.UnitZ;
    bool isSteering;
    Vector3 progressPosition;
    double progressTime;
    double escapeUntil;
    bool hasMoved;
    LevelController? level;
    FinishTrigger? finish;
    ChallengePortal? portal;
    bool portalVisited;
    double portalReached;
    double levelStarted;
    double nextTap;
    int purchases;
    LevelController? purchasesIn;
    Transform? lastGoal;
    Transform? approached;
    float nearestApproach;
    double approachImproved;
    const float approachPatience = 2f;
    float detourSide = 1f;
    readonly List<FinishTrigger> finishSearch = new(2);
    readonly List<TaskOnEnterTriggerHandler> todoTriggers = new(8);
    DeliveryZonesManager? zonesManager;
    DeliveryZone? zone;
    double errandStarted;
    double deliveriesPausedUntil;
    int carriedAtLastDelivery;
    double lastDeliveryProgress;
    TaskOnEnterTriggerHandler? todo;
    readonly List<DeliveryZoneGate> gates = new(4);
    readonly HashSet<DeliveryZoneGate> abandonedGates = new();
    DeliveryZoneGate? gate;
    bool gateDelivering;
    double gatesPausedUntil;
    /// <summary>Seconds before the bot brings a gate more after a visit.</summary>
    const float gateRest = 10f;
    readonly HashSet<TaskOnEnterTriggerHandler> abandonedTodos = new();
    readonly List<ChallengePortal> portalSearch = new(4);
    readonly HashSet<int> visitedPortals = new();

    /// <summary>Pointer id of the bot's taps, clear of the mouse and the window's touches.</summary>
    public const int TapPointerId = InputState.MaxPointers - 1;

    /// <summary>What the bot is rolling for: "collect", "deliver", "gate", "todo", "finish" or "portal".</summary>
    public string Goal { get; private set; } = "collect";

    /// <summary>The ball being played; null until it is found.</summary>
    public Ball? Ball => ball;

    /// <summary>The object the bot is rolling toward; null while it wanders.</summary>
    public Behaviour? Target => target;

    /// <summary>The radius of the next search around the ball.</summary>
    public float CurrentSearchRadius => radius;

    /// <summary>The direction last written to the joystick, in world space on the ground plane.</summary>
    public Vector3 WorldDirection { get; private set; }

    /// <summary>Dashes asked for so far.</summary>
    public int DashCount { get; private set; }

    /// <summary>For set-ups in code: the joystick direction it writes when it is not injected.</summary>
    public JoystickDirection? Joystick { get; set; }

    protected override void Awake()
    {
        random = new Random(seed);
        radius = searchRadius;
    }

    protected override void Update()
    {
        var joystick = Joystick ?? joystickDirection;
        if (joystick == null) return;
        double now = Time.Time;
        if (UseViews()) return;

        if (!Exists(ball))
        {
            if (ball != null) Forget(joystick);
            if (now < nextBallSearch) return;
            nextBallSearch = now + ballSearchInterval;
            if (!TryFindBall()) return;
            nextScan = now;
            nextDash = now + dashInterval;
            FindGoals(now);
        }
        if (level != null && level.IsLevelEnded) return;
        if (Exists(portal) && portal!.IsOpening && Goal == "portal")
        {
            var offset = portal.Transform.Position - body!.Position;
            offset.Y = 0f;
            float d = offset.Length();
            Steer(joystick, PortalApproach(d > 1e-4f ? offset / d : Vector3.Zero, d));
            return;
        }

        if (Goal == "deliver" && IsInsideZone())
        {
            HoldInZone(joystick, now);
            return;
        }
        if (Goal == "gate" && Exists(gate) && gate!.IsDelivering)
        {
            // the gate takes the matching objects one by one while the ball stays in front of it
            gateDelivering = true;
            Steer(joystick, PortalApproach(Vector3.Zero, 0f));
            return;
        }

        if (target != null && (!Exists(target) || !IsCollectable(target))) target = null;
        if (target != null && now - chaseStarted > chaseTimeout)
        {
            Abandon(target);
            target = null;
        }
        if (now >= nextScan)
        {
            Scan(now);
            nextScan = now + scanInterval;
        }

        var position = body!.Position;
        // pinned against something it cannot take: give up the target and roll off somewhere else for a moment
        if (Vector3.DistanceSquared(position, progressPosition) > 0.25f)
        {
            hasMoved = progressTime > 0;
            progressPosition = position;
            progressTime = now;
        }
        else if (hasMoved && now - progressTime > stuckTime && now >= escapeUntil)
        {
            if (target != null) Abandon(target);
            target = null;
            escapeUntil = now + escapeTime;
            progressTime = now;
            var toward = Exists(lastGoal) ? lastGoal!.Position - position : Vector3.Zero;
            toward.Y = 0f;
            if (toward.LengthSquared() > 1f)
            {
                // blocked on the way to a place (a wall, the side of a hill): go round it, one side and then the other
                toward = Vector3.Normalize(toward);
                wanderDirection = detourSide * new Vector3(toward.Z, 0f, -toward.X);
                detourSide = -detourSide;
                escapeUntil = now + 2f * escapeTime;
            }
            else
            {
                float turn = (float)(random.NextDouble() * Math.Tau);
                wanderDirection = new Vector3(MathF.Sin(turn), 0f, MathF.Cos(turn));
            }
            nextWanderTurn = escapeUntil;
        }

        Vector3 direction;
        var goal = ChooseGoal(now);
        if (goal != null && now >= escapeUntil) WatchApproach(goal, position, now);
        lastGoal = goal;
        if (now < escapeUntil) direction = wanderDirection;
        else if (goal != null)
        {
            direction = goal.Position - position;
            direction.Y = 0f;
            float length = direction.Length();
            direction = length > 1e-4f ? direction / length : wanderDirection;
            // roll up to a zone or a portal gently and brake against the ball's own way, so that it comes to rest inside
            if (Goal == "deliver" && length < 10f) direction = PortalApproach(direction, length);
            if (Goal == "portal" && length < 14f)
            {
                if (portalReached == 0) portalReached = now;
                if (now - portalReached > 20) MarkPortalVisited(); // something keeps the ball from settling: give up
                direction = PortalApproach(direction, length);
            }
        }
        else if (target != null)
        {
            direction = target.Transform.Position - position;
            direction.Y = 0f;
            float length = direction.Length();
            direction = length > 1e-4f ? direction / length : wanderDirection;
        }
        else
        {
            if (now >= nextWanderTurn)
            {
                nextWanderTurn = now + wanderTurnInterval;
                float angle = (float)(random.NextDouble() * Math.Tau);
                wanderDirection = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            }
            direction = wanderDirection;
        }
        Steer(joystick, direction);

        if (now >= nextDash && Goal is not ("portal" or "deliver" or "gate"))
        {
            nextDash = now + dashInterval * (0.75 + 0.5 * random.NextDouble());
            ball!.AbilitiesController.DoDash();
            DashCount++;
        }
    }

    /// <summary>
    /// Presses on the views as a player would, at most once per tap interval of real time (the results screen slows
    /// the game down). True while a view other than play is on top, so that the ball is left alone.
    /// </summary>
    bool UseViews()
    {
        if (GameManager.Instance is not { } manager || manager.Scene != Scene) return false; // a scene without the game's flow
        var screen = GameScreen.Current();
        if (screen == GameScreen.Play) return false;
        double realNow = Time.UnscaledTime;
        if (realNow < nextTap) return screen != GameScreen.Upgrades || HasUpgradePanel();
        nextTap = realNow + tapInterval;
        if (TryFindTap(screen, out var at))
        {
            Tap(at);
            return true;
        }
        return screen != GameScreen.Upgrades || HasUpgradePanel();
    }

    void Tap(Vector2 screenPosition)
    {
        Scene.Host?.Input.TapPointer(TapPointerId, screenPosition);
        TapCount++;
    }

    /// <summary>Taps made on the views so far.</summary>
    public int TapCount { get; private set; }

    const int MaxPurchasesPerLevel = 4;

    bool HasUpgradePanel() => LevelView()?.LevelUpgrades is { IsShown: true };

    UIElements.LevelUIController? LevelView() =>
        GameManager.Instance?.LevelLoader.SpawnedObject?.GetComponent<LevelController>()?.LevelUIController;

    /// <summary>Where to tap on this screen: an upgrade it can afford, else the primary button of the panel on top.</summary>
    bool TryFindTap(string screen, out Vector2 at)
    {
        at = default;
        if (screen == GameScreen.Upgrades
            && LevelView()?.LevelUpgrades is { IsShown: true } panel
            && GameManager.Instance?.LevelLoader.SpawnedObject?.GetComponent<LevelController>() is { } controller)
        {
            if (!ReferenceEquals(controller, purchasesIn))
            {
                purchasesIn = controller;
                purchases = 0;
            }
            foreach (var offer in panel.UpgradeButtons)
            {
                if (purchases >= MaxPurchasesPerLevel) break;
                if (offer == null || !offer.SceneObject.ActiveInHierarchy || offer.UpgradeData == null) continue;
                if (!controller.LevelUpgradesHandler.CanUpgrade(offer.UpgradeData)) continue;
                if (offer.GetComponent<Button>() is not { } buy || !buy.IsInteractable()) continue;
                purchases++;
                at = buy.RectTransform.ScreenRect.Center;
                return true;
            }
        }
        if (!UIElements.PrimaryButtonKey.TryGetTopmost(Scene, out var button)) return false;
        at = button.RectTransform.ScreenRect.Center;
        return true;
    }

    /// <summary>
    /// Once the level's first star is earned: a challenge portal not yet visited in this run (after a minute of play),
    /// then the finish; the finish also when the time is spent. Otherwise nothing: collect.
    /// </summary>
    Transform? ChooseGoal(double now)
    {
        if (ChooseErrand(now) is { } errand) return errand;
        bool starred = level != null && level.StarRatingHandler.GetCurrentStarRating() >= 1;
        if (Exists(portal) && portal!.IsActivated) MarkPortalVisited();
        bool portalPending = Exists(portal) && !portalVisited;
        if (portalPending && starred && portal!.CanBeActivated && now - levelStarted > portalAfter)
        {
            Goal = "portal";
            return portal.Transform;
        }
        if (Exists(finish) && level != null && level.FinishCondition == FinishCondition.Trigger
            && ((starred && !portalPending) || now - levelStarted > finishAfter))
        {
            Goal = "finish";
            return finish!.Transform;
        }
        Goal = "collect";
        return null;
    }

    /// <summary>A delivery when the ball carries enough and a zone is open, else a to-do trigger of a task in progress.</summary>
    Transform? ChooseErrand(double now)
    {
        if (Goal == "deliver" && Exists(zone) && zone!.IsActive)
        {
            carriedAtLastDelivery = Math.Max(carriedAtLastDelivery, collector!.CollectedAmount);
            lastDeliveryProgress = now; // the wait inside counts from the entry
            if (now - errandStarted <= errandTimeout) return zone.Transform;
            deliveriesPausedUntil = now + errandTimeout; // it cannot get there: collect on for a while
        }
        if (Goal == "gate" && Exists(gate) && !gate!.IsUnlocked && !gateDelivering)
        {
            if (now - errandStarted <= errandTimeout) return gate.Transform;
            abandonedGates.Add(gate);
        }
        if (Goal == "gate" && gateDelivering) gatesPausedUntil = now + gateRest; // it has taken what it could
        gate = null;
        gateDelivering = false;
        if (Goal == "todo" && Exists(todo) && todo!.TargetTask is { IsFinished: false })
        {
            if (now - errandStarted <= errandTimeout) return todo.Transform;
            abandonedTodos.Add(todo);
        }
        zone = null;
        todo = null;
        if (now >= deliveriesPausedUntil && NearestOpenZone() is { } open && WantsDelivery(open))
        {
            Goal = "deliver";
            zone = open;
            errandStarted = now;
            carriedAtLastDelivery = collector!.CollectedAmount;
            lastDeliveryProgress = now;
            return open.Transform;
        }
        if (now >= gatesPausedUntil && GateToFeed() is { } feed)
        {
            Goal = "gate";
            gate = feed;
            errandStarted = now;
            return feed.Transform;
        }
        if (TodoInProgress() is { } trigger)
        {
            Goal = "todo";
            todo = trigger;
            errandStarted = now;
            return trigger.Transform;
        }
        return null;
    }

    /// <summary>
    /// Half full (or carrying sixty), or a fifth full and passing the zone, or carrying what a deliver task in
    /// progress still needs (a batch of it at least).
    /// </summary>
    bool WantsDelivery(DeliveryZone open)
    {
        if (collector == null || collector.CollectedAmount == 0) return false;
        float load = collector.NormalizedCurrentCapacity;
        if (load >= deliverAtCapacity || collector.CollectedAmount >= deliverAtCount) return true;
        if (load >= deliverNearbyAtCapacity
            && Vector3.DistanceSquared(open.Transform.Position, body!.Position) <= nearbyZoneDistance * nearbyZoneDistance) return true;
        if (level == null) return false;
        foreach (var task in level.GetTasksManager().TaskObjectives)
        {
            // deliveries into zones count for deliver tasks that name their kinds
            if (task is not TaskToDeliverObjective { TaskState: TaskState.InProgress, CollectableDatas.Length: > 0 } deliver) continue;
            int carried = collector.GetCollectedAmountByData(deliver.CollectableDatas);
            if (carried > 0 && carried >= Math.Min(deliver.AmountToDeliverLeft, deliverTaskBatch)) return true;
        }
        return false;
    }

    /// <summary>The nearest zone by the zones manager; when that one is closed, the nearest open one.</summary>
    DeliveryZone? NearestOpenZone()
    {
        if (zonesManager == null) return null;
        var position = body!.Position;
        var nearest = zonesManager.GetNearestDeliveryZone(position);
        if (nearest == null || nearest.IsActive) return nearest;
        DeliveryZone? open = null;
        float best = float.PositiveInfinity;
        foreach (var candidate in zonesManager.Zones)
        {
            if (!candidate.IsActive) continue;
            float d = Vector3.DistanceSquared(candidate.Transform.Position, position);
            if (d >= best) continue;
            best = d;
            open = candidate;
        }
        return open;
    }

    /// <summary>
    /// The nearest closed gate whose deliver task is in progress, when the ball carries a batch of what it takes (or
    /// all it still needs).
    /// </summary>
    DeliveryZoneGate? GateToFeed()
    {
        if (collector == null || collector.CollectedAmount == 0) return null;
        DeliveryZoneGate? found = null;
        float best = float.PositiveInfinity;
        var position = body!.Position;
        foreach (var candidate in gates)
        {
            if (!Exists(candidate) || candidate.IsUnlocked || !candidate.SceneObject.ActiveInHierarchy || abandonedGates.Contains(candidate)) continue;
            if (candidate.TargetDeliveryTask is not { TaskState: TaskState.InProgress } task) continue;
            int carried = collector.GetCollectedAmountByData(task.CollectableDatas);
            if (carried == 0 || carried < Math.Min(task.AmountToDeliverLeft, deliverTaskBatch)) continue;
            float d = Vector3.DistanceSquared(candidate.Transform.Position, position);
            if (d >= best) continue;
            best = d;
            found = candidate;
        }
        return found;
    }

    /// <summary>The nearest trigger whose to-do task is in progress and that the bot has not given up on.</summary>
    TaskOnEnterTriggerHandler? TodoInProgress()
    {
        TaskOnEnterTriggerHandler? found = null;
        float best = float.PositiveInfinity;
        var position = body!.Position;
        foreach (var trigger in todoTriggers)
        {
            if (!Exists(trigger) || !trigger.SceneObject.ActiveInHierarchy || abandonedTodos.Contains(trigger)) continue;
            if (trigger.TargetTask is not { TaskState: TaskState.InProgress }) continue;
            float d = Vector3.DistanceSquared(trigger.Transform.Position, position);
            if (d >= best) continue;
            best = d;
            found = trigger;
        }
        return found;
    }

    /// <summary>
    /// Going to a place, the bot must get nearer: when it has not come a metre nearer in a few seconds (pressed
    /// against a wall or the side of a hill, sliding along it), it goes round, one side and then the other.
    /// </summary>
    void WatchApproach(Transform goal, Vector3 position, double now)
    {
        var toward = goal.Position - position;
        toward.Y = 0f;
        float distance = toward.Length();
        if (!ReferenceEquals(goal, approached) || distance < nearestApproach - 1f)
        {
            approached = goal;
            nearestApproach = distance;
            approachImproved = now;
            return;
        }
        if (now - approachImproved < approachPatience || distance < 2f) return;
        toward /= distance;
        wanderDirection = detourSide * new Vector3(toward.Z, 0f, -toward.X);
        detourSide = -detourSide;
        escapeUntil = now + 2f * escapeTime;
        nextWanderTurn = escapeUntil;
        approachImproved = escapeUntil;
        nearestApproach = float.PositiveInfinity;
    }

    bool IsInsideZone() => Exists(zone) && collector != null && ReferenceEquals(zone!.CurrentCollector, collector);

    /// <summary>Holds the ball at the zone's centre until the zone has taken its load, or nothing has gone for a while.</summary>
    void HoldInZone(JoystickDirection joystick, double now)
    {
        int carried = collector!.CollectedAmount;
        // the zone takes the whole load as the ball enters; what is picked up inside waits for the next visit
        bool taken = carried < carriedAtLastDelivery;
        if (carried == 0 || taken || !zone!.IsActive || now - lastDeliveryProgress > deliveryIdleTime)
        {
            Goal = "collect";
            zone = null;
            // nothing could be taken: give the zone a rest before trying again
            if (carried > 0 && !taken) deliveriesPausedUntil = now + errandTimeout;
            return;
        }
        var offset = zone.Transform.Position - body!.Position;
        offset.Y = 0f;
        float d = offset.Length();
        Steer(joystick, PortalApproach(d > 1e-4f ? offset / d : Vector3.Zero, d));
    }

    void MarkPortalVisited()
    {
        if (portalVisited || portal == null) return;
        portalVisited = true;
        visitedPortals.Add((GameManager.Instance?.LevelLoader.CurrentLevelIndex ?? 0) * 100 + portal.ChallengeNumber);
    }

    /// <summary>A stick that asks for a speed falling to nothing at the portal's centre, against the ball's own motion.</summary>
    Vector3 PortalApproach(Vector3 toward, float distance)
    {
        var velocity = ball!.MovementController.Rigidbody?.Velocity ?? Vector3.Zero;
        velocity.Y = 0f;
        var wanted = toward * MathF.Min(distance * 0.8f, 8f);
        var correction = wanted - velocity;
        float c = correction.Length();
        return c > 1e-3f ? correction / c * MathF.Min(1f, c / 4f) : Vector3.Zero;
    }

    /// <summary>The level's finish and one portal whose challenge has no stars yet.</summary>
    void FindGoals(double now)
    {
        level = GameManager.Instance?.LevelLoader?.SpawnedObject?.GetComponent<LevelController>();
        if (level != null && level.Scene != Scene) level = null; // the game of another host, not this scene's
        finish = null;
        portal = null;
        zone = null;
        todo = null;
        zonesManager = null;
        todoTriggers.Clear();
        abandonedTodos.Clear();
        gates.Clear();
        abandonedGates.Clear();
        gate = null;
        gateDelivering = false;
        deliveriesPausedUntil = 0;
        gatesPausedUntil = 0;
        if (Goal is "deliver" or "todo" or "gate") Goal = "collect";
        portalVisited = false;
        portalReached = 0;
        levelStarted = now;
        if (level == null) return;
        finishSearch.Clear();
        level.SceneObject.GetComponentsInChildren(finishSearch);
        finish = finishSearch.Count > 0 ? finishSearch[0] : null;
        finishSearch.Clear();
        zonesManager = level.GetComponent<LevelDependencyScope>()?.DeliveryZonesManager;
        level.SceneObject.GetComponentsInChildren(todoTriggers);
        level.SceneObject.GetComponentsInChildren(gates);
        portalSearch.Clear();
        level.SceneObject.GetComponentsInChildren(portalSearch);
        var saved = GameManager.Instance?.PlayerAccount.SavedLevelsData;
        int levelIndex = GameManager.Instance?.LevelLoader.CurrentLevelIndex ?? 0;
        foreach (var p in portalSearch)
        {
            if (visitedPortals.Contains(levelIndex * 100 + p.ChallengeNumber)) continue;
            if (saved != null && saved.TryGetSavedChallengeDataByLevelAndChallengeNumber(levelIndex, p.ChallengeNumber - 1, out var record) && record.StarCount > 0) continue;
            portal = p;
            break;
        }
        portalSearch.Clear();
    }

    protected override void OnDisable()
    {
        var joystick = Joystick ?? joystickDirection;
        if (joystick != null && isSteering) Forget(joystick);
    }

    void Forget(JoystickDirection joystick)
    {
        ball = null;
        level = null;
        finish = null;
        portal = null;
        zone = null;
        todo = null;
        zonesManager = null;
        todoTriggers.Clear();
        gates.Clear();
        gate = null;
        collector = null;
        body = null;
        target = null;
        radius = searchRadius;
        hasMoved = false;
        progressTime = 0;
        Array.Clear(abandoned);
        if (!isSteering) return;
        isSteering = false;
        joystick.SetValue(Vector2.Zero);
        joystick.DoJoystickUp();
    }

    bool TryFindBall()
    {
        var found = GameManager.Instance?.LevelLoader?.SpawnedObject?.GetComponent<LevelController>()?.LevelReferences?.Player;
        if (!Exists(found) || found!.Scene != Scene)
        {
            ballSearch.Clear();
            Scene.FindObjectsOfType(ballSearch);
            found = ballSearch.Count > 0 ? ballSearch[0] : null;
            ballSearch.Clear();
        }
        if (!Exists(found)) return false;
        ball = found;
        collector = found!.Collector ?? found.GetComponentInChildren<Collector>();
        body = found.MovementController.Rigidbody?.Transform
            ?? (collector != null ? collector.Transform : found.GetComponentInChildren<Rigidbody>()?.Transform)
            ?? found.Transform;
        return true;
    }

    int CollectorStage => collector != null ? collector.StageNumber : ball!.ExperienceController.CurrentCollectorStageNumber;

    /// <summary>An object the ball can take now, or a coin not picked up yet.</summary>
    bool IsCollectable(Behaviour b) => b switch
    {
        Collectable c => !c.IsCollected && c.StageNumber <= CollectorStage,
        Coin coin => !coin.IsPickedUp,
        _ => false,
    };

    void Scan(double now)
    {
        var center = body!.Position;
        var physics = Scene.Host!.Physics;
        int count = physics.OverlapSphere(center, radius, hits, CollectableLayerMask, QueryTriggerInteraction.Ignore);
        Behaviour? best = null;
        float bestDistance = float.MaxValue;
        int stage = CollectorStage;
        for (int i = 0; i < count; i++)
        {
            var hit = hits[i];
            hits[i] = null;
            if (hit == null) continue;
            Behaviour? c = hit.GetComponentInParent<Collectable>();
            if (c == null) c = hit.GetComponentInParent<Coin>();
            if (c == null || !IsCollectable(c) || IsAbandoned(c)) continue;
            var offset = c.Transform.Position - center;
            offset.Y = 0f;
            float d = offset.LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }

        if (count == hits.Length) radius = MathF.Max(searchRadius, radius * 0.5f);
        if (best == null)
        {
            radius = MathF.Min(radius * 2f, maxSearchRadius);
            if (target != null && Exists(target) && IsCollectable(target)) return;
            target = null;
            return;
        }
        if (!ReferenceEquals(best, target)) chaseStarted = now;
        target = best;
        if (count < hits.Length / 4) radius = MathF.Max(searchRadius, radius * 0.75f);
    }

    bool IsAbandoned(Behaviour c)
    {
        for (int i = 0; i < abandoned.Length; i++)
            if (ReferenceEquals(abandoned[i], c)) return true;
        return false;
    }

    void Abandon(Behaviour c)
    {
        abandoned[abandonedNext] = c;
        abandonedNext = (abandonedNext + 1) % abandoned.Length;
    }

    void Steer(JoystickDirection joystick, Vector3 worldDirection)
    {
        WorldDirection = worldDirection;
        var forward = CameraForward();
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var stick = new Vector2(Vector3.Dot(worldDirection, right), Vector3.Dot(worldDirection, forward));
        if (!isSteering)
        {
            isSteering = true;
            joystick.DoJoystickDown();
        }
        joystick.SetValue(stick);
    }

    /// <summary>The flat forward of the camera that the ball steers by; world forward when there is none.</summary>
    Vector3 CameraForward()
    {
        var camera = ball!.MovementController.CameraTransform ?? Scene.Host?.Rendering.MainCamera?.Transform;
        if (camera == null) return Vector3.UnitZ;
        var f = camera.Forward;
        f.Y = 0f;
        float length = f.Length();
        return length > 1e-4f ? f / length : Vector3.UnitZ;
    }
}
