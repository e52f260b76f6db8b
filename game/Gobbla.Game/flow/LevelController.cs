using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>How a level is won.</summary>
public enum FinishCondition
{
    None = 0,
    Trigger = 10,
    PlayerStage = 20,
}

/// <summary>
/// The root of a level or challenge: starts gameplay, ends the level once, and saves. The level's rules, upgrades,
/// star rating, tasks and view attach to it as they exist.
/// </summary>
public class LevelController : Behaviour
{
    [Inject] readonly LevelLoader levelLoader = null!;
    [Inject] readonly GameConfig gameConfig = null!;
    [Inject] readonly IObjectInstantiator objectInstantiator = null!;
    [Inject] readonly LevelReferences levelReferences = null!;

    readonly LevelGameplayStartHandler gameplayStartHandler = new();

    [EditorField] string levelName = "";
    [EditorField] LevelCameraSettings levelCameraSettings = new();
    [EditorField] FinishCondition finishCondition = FinishCondition.Trigger;
    [EditorField] FinishOnPlayerStageHandler finishOnPlayerStageHandler = new();
    [EditorField] ScenePropertiesHandler scenePropertiesHandler = new();
    [EditorField] SceneObject[] zoneObjects = [];
    [EditorField] ExperienceStageTable? playerExperienceStageTable;
    /// <summary>The height below which the ball counts as fallen out of the level; absent means 50 m under the spawn point.</summary>
    [EditorField] float killHeight = float.NaN;

    bool isChallenge;
    bool isLoadedFromOtherLevel;
    bool isGameplayStarted;
    bool isLevelEnded;
    ISetStarsCountData? setStarsCountData;

    /// <summary>Raised once when gameplay starts; its subscribers are dropped after.</summary>
    public GameEvent OnGameplayStartEvent { get; } = new();

    /// <summary>Raised once when the level ends, with true for the results screen.</summary>
    public GameEvent<bool> OnLevelEndEvent { get; } = new();

    public string LevelName => levelName;

    public LevelCameraSettings LevelCameraSettings => levelCameraSettings;

    public FinishCondition FinishCondition => finishCondition;

    public ExperienceStageTable? PlayerExperienceStageTable => playerExperienceStageTable;

    /// <summary>The authored kill height; NaN when the level leaves it to the spawn point.</summary>
    public float KillHeight => killHeight;

    public bool IsChallenge => isChallenge;

    public bool IsLoadedFromOtherLevel => isLoadedFromOtherLevel;

    public bool IsGameplayStarted => isGameplayStarted;

    public bool IsLevelEnded => isLevelEnded;

    /// <summary>The record that receives the stars; none when the level has no saved record.</summary>
    public ISetStarsCountData? SetStarsCountData => setStarsCountData;

    public LevelReferences LevelReferences => levelReferences;

    public LevelLoader LevelLoader => levelLoader;

    public GameConfig GameConfig => gameConfig;

    public FinishOnPlayerStageHandler FinishOnPlayerStageHandler => finishOnPlayerStageHandler;

    /// <summary>True while the level has upgrades to offer before play; until those exist, gameplay starts at once.</summary>
    protected virtual bool HasUpgradesToOffer => false;

    protected override void Awake() => levelCameraSettings.Initialize();

    [Inject]
    void Construct(IObjectInjector objectInjector)
    {
        objectInjector.InjectDependencies(gameplayStartHandler);
        objectInjector.InjectDependencies(scenePropertiesHandler);
        if (finishCondition == FinishCondition.PlayerStage) objectInjector.InjectDependencies(finishOnPlayerStageHandler);
    }

    public void InitializeAsLevel(ISetStarsCountData? savedLevelData)
    {
        setStarsCountData = savedLevelData;
        isChallenge = false;
    }

    public void InitializeAsChallenge(SavedChallengeData? savedChallengeData, bool isLoadedFromLevel)
    {
        setStarsCountData = savedChallengeData;
        isChallenge = true;
        isLoadedFromOtherLevel = isLoadedFromLevel;
    }

    protected override void Start()
    {
        foreach (var zone in zoneObjects)
            if (zone != null) objectInstantiator.Instantiate(zone);
        scenePropertiesHandler.InitializeSceneProperties();
        if (!HasUpgradesToOffer) StartGameplay();
    }

    public void StartGameplay()
    {
        if (isGameplayStarted) return;
        isGameplayStarted = true;
        OnGameplayStartEvent.Raise();
        OnGameplayStartEvent.Clear();
    }

    /// <summary>Calls at once when gameplay has started, otherwise when it starts.</summary>
    public void OnGameplayStart(Action methodToInvoke)
    {
        if (isGameplayStarted) methodToInvoke();
        else OnGameplayStartEvent.Add(methodToInvoke);
    }

    public void WinLevel()
    {
        if (isLevelEnded) return;
        isLevelEnded = true;
        OnLevelEndEvent.Raise(true);
        LevelEnded?.Invoke(this);
    }

    /// <summary>Wins only when <paramref name="invoker"/> is this level's finish condition.</summary>
    public void WinLevel(FinishCondition invoker)
    {
        if (invoker == finishCondition) WinLevel();
    }

    /// <summary>A lose trigger ends the level exactly as a win does: the same results screen follows.</summary>
    public void FailLevel() => WinLevel();

    /// <summary>Writes the ball's experience and position into the player's record and saves it.</summary>
    public void Save()
    {
        if (levelReferences.Player is { } ball) ball.SavePlayerData();
    }

    /// <summary>Raised after the end event; the results view hooks in here until it exists as its own view.</summary>
    public event Action<LevelController>? LevelEnded;

    protected override void OnDestroy()
    {
        gameplayStartHandler.Dispose();
        finishOnPlayerStageHandler.Dispose();
        OnGameplayStartEvent.Clear();
    }
}

/// <summary>The level's registry of the player ball, for whoever needs it before it exists.</summary>
public sealed class LevelReferences
{
    readonly List<Action<Ball>> playerAction = new();

    public Ball? Player { get; private set; }

    /// <summary>
    /// The height below which the ball counts as fallen out of the level and is put back; the spawn point sets it
    /// (50 m under itself unless the level authored one). Until then nothing counts as a fall.
    /// </summary>
    public float KillHeight { get; set; } = float.NegativeInfinity;

    /// <summary>Stores the ball and runs the waiting callbacks once, in the order they were added.</summary>
    public void SetPlayer(Ball ball)
    {
        Player = ball;
        var waiting = playerAction.ToArray();
        playerAction.Clear();
        foreach (var action in waiting) action(ball);
    }

    /// <summary>Runs at once when the ball is known, otherwise when it is set.</summary>
    public void OnPlayerSet(Action<Ball> action)
    {
        if (Player != null) action(Player);
        else playerAction.Add(action);
    }
}

/// <summary>Starts gameplay at the player's first input (the joystick or a dash) when nothing else started it.</summary>
public sealed class LevelGameplayStartHandler : IDisposable
{
    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly LevelReferences levelReferences = null!;
    [Inject] readonly JoystickDirection joystickDirection = null!;

    Ball? ball;
    bool disposed;

    [Inject]
    void Construct()
    {
        joystickDirection.OnValueChangedEvent.Add(OnJoystickChanged);
        levelReferences.OnPlayerSet(OnPlayerSet);
        levelController.OnGameplayStart(Dispose);
    }

    void OnPlayerSet(Ball player)
    {
        if (disposed || levelController.IsGameplayStarted) return;
        ball = player;
        ball.OnDashEvent.Add(OnDash);
    }

    void OnJoystickChanged(System.Numerics.Vector3 _) => Start();

    void OnDash() => Start();

    void Start()
    {
        levelController.StartGameplay();
        Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        joystickDirection?.OnValueChangedEvent.Remove(OnJoystickChanged);
        ball?.OnDashEvent.Remove(OnDash);
    }
}

/// <summary>Wins the level when the ball reaches the authored stage (counted from 1).</summary>
public sealed class FinishOnPlayerStageHandler : IDisposable
{
    [Inject] readonly LevelController levelController = null!;

    [EditorField] int playerStage = 10;
    int realPlayerStageIndex;
    Ball? player;

    public int PlayerStage => playerStage;

    [Inject]
    void Construct()
    {
        levelController.LevelReferences.OnPlayerSet(ball =>
        {
            player = ball;
            realPlayerStageIndex = playerStage - 1;
            ball.OnExperienceStageChangedEvent.Add(OnStageChanged);
        });
    }

    void OnStageChanged(ExperienceStage stage, int stageNumber, int previousStageNumber)
    {
        if (stageNumber >= realPlayerStageIndex) levelController.WinLevel(FinishCondition.PlayerStage);
    }

    public void Dispose() => player?.OnExperienceStageChangedEvent.Remove(OnStageChanged);
}

/// <summary>The level's sky and fog, applied when the level starts.</summary>
public sealed class ScenePropertiesHandler
{
    [Inject] readonly SceneRenderSettingsManager renderSettingsManager = null!;

    [EditorField] Material? skyboxMaterial;
    [EditorField] bool isFogEnabled = true;

    public void InitializeSceneProperties()
    {
        if (renderSettingsManager == null) return;
        renderSettingsManager.ChangeSkyboxMaterial(skyboxMaterial);
        renderSettingsManager.ChangeFogState(isFogEnabled);
    }
}

/// <summary>An empty marker for zone objects a level clones at start.</summary>
public sealed class ZoneController : Behaviour
{
}

/// <summary>Marks a template that is no longer to be used: says so when it starts.</summary>
public sealed class ObsoleteTemplateMark : Behaviour
{
    protected override void Start() =>
        Log.Error($"{SceneObject.Name} is an obsolete template and is to be replaced with a newer version.");
}
