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
/// The root of a level or challenge: owns its rules, upgrades, star rating, scene properties and the finish-by-stage
/// handler, clones the level view and the zone objects at start, starts gameplay (at once, or after the upgrade
/// panel), ends the level once with the results screen, and saves.
/// </summary>
public class LevelController : Behaviour, ICheckedTemplate
{
    [Inject] readonly LevelLoader levelLoader = null!;
    [Inject] readonly GameConfig gameConfig = null!;
    [Inject] readonly IObjectInstantiator objectInstantiator = null!;
    [Inject] readonly LevelReferences levelReferences = null!;
    [Inject] readonly GameSounds? gameSounds = null;

    readonly LevelGameplayStartHandler gameplayStartHandler = new();

    /// <summary>Shown by the level view and part of analytics point keys.</summary>
    [EditorField] string levelName = "";
    /// <summary>The camera's mode and distances in this level.</summary>
    [EditorField] LevelCameraSettings levelCameraSettings = new();
    /// <summary>Stars by the objects collected.</summary>
    [EditorField] StarRatingHandler starRatingHandler = new();
    /// <summary>The level's rules (the countdown).</summary>
    [EditorField] LevelRulesHandler levelRulesHandler = new();
    /// <summary>The upgrades sold before play; with none, play starts at once.</summary>
    [EditorField] LevelUpgradesHandler levelUpgradesHandler = new();
    /// <summary>The sky and fog of the level.</summary>
    [EditorField] ScenePropertiesHandler scenePropertiesHandler = new();
    /// <summary>How the level is won.</summary>
    [EditorField] FinishCondition finishCondition = FinishCondition.Trigger;
    /// <summary>The stage that wins when the condition is the ball's stage.</summary>
    [EditorField] FinishOnPlayerStageHandler finishOnPlayerStageHandler = new();
    /// <summary>Templates cloned under the level root at start.</summary>
    [EditorField] SceneObject[] zoneObjects = [];
    /// <summary>The ball's stage table in this level.</summary>
    [EditorField] ExperienceStageTable? playerExperienceStageTable;
    /// <summary>The height below which the ball counts as fallen out of the level; absent means 50 m under the spawn point.</summary>
    [EditorField] float killHeight = float.NaN;
    /// <summary>The level's tasks.</summary>
    [EditorField] LevelTasksManager tasksManager = new();

    bool isChallenge;
    bool isLoadedFromOtherLevel;
    bool isGameplayStarted;
    bool isLevelEnded;
    ISetStarsCountData? setStarsCountData;
    UIElements.LevelUIController? levelUIController;

    /// <summary>Raised once when gameplay starts; its subscribers are dropped after.</summary>
    public GameEvent OnGameplayStartEvent { get; } = new();

    /// <summary>Raised once when the level ends, with true for the results screen.</summary>
    public GameEvent<bool> OnLevelEndEvent { get; } = new();

    public string LevelName => levelName;

    public LevelCameraSettings LevelCameraSettings => levelCameraSettings;

    public StarRatingHandler StarRatingHandler => starRatingHandler;

    public LevelRulesHandler LevelRulesHandler => levelRulesHandler;

    public LevelUpgradesHandler LevelUpgradesHandler => levelUpgradesHandler;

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

    public LevelTasksManager GetTasksManager() => tasksManager;

    public LevelLoader LevelLoader => levelLoader;

    public GameConfig GameConfig => gameConfig;

    public FinishOnPlayerStageHandler FinishOnPlayerStageHandler => finishOnPlayerStageHandler;

    /// <summary>The level view cloned at start; null before the first frame or without a view template.</summary>
    public UIElements.LevelUIController? LevelUIController => levelUIController;

    /// <summary>True while the level has upgrades to sell before play, so that play waits for the go button or the first input.</summary>
    public bool HasUpgradesToOffer => levelUpgradesHandler.HasUpgrades;

    protected override void Awake() => levelCameraSettings.Initialize();

    [Inject]
    void Construct(IObjectInjector objectInjector)
    {
        objectInjector.InjectDependencies(gameplayStartHandler);
        objectInjector.InjectDependencies(starRatingHandler);
        objectInjector.InjectDependencies(levelRulesHandler);
        objectInjector.InjectDependencies(levelUpgradesHandler);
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
        levelUpgradesHandler.SetSavedUpgradesData(savedChallengeData);
        isChallenge = true;
        isLoadedFromOtherLevel = isLoadedFromLevel;
    }

    protected override void Start()
    {
        // before anything of the level subscribes to a task: opening the tasks clears their listeners
        tasksManager.Initialize(isChallenge);
        gameSounds?.AttachLevel(this);
        levelRulesHandler.InitializeBaseComponent(this);
        levelUpgradesHandler.InitializeBaseComponent(this);
        foreach (var zone in zoneObjects)
            if (zone != null) objectInstantiator.Instantiate(zone);
        if (gameConfig?.LevelUITemplate is { } viewTemplate)
        {
            levelUIController = objectInstantiator.Instantiate(viewTemplate)?.GetComponent<UIElements.LevelUIController>();
            if (levelUIController == null) Log.Error($"The level view template {viewTemplate.Name} has no LevelUIController.");
            else levelUIController.Initialize(isChallenge);
        }
        scenePropertiesHandler.InitializeSceneProperties();
        if (!HasUpgradesToOffer) StartGameplay();
    }

    public void StartGameplay()
    {
        if (isGameplayStarted) return;
        isGameplayStarted = true;
        levelUpgradesHandler.ApplyUpgrades();
        levelRulesHandler.Activate();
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
        levelLoader?.CountWin();
        OnLevelEndEvent.Raise(true);
        if (Exists(levelUIController)) levelUIController!.ActivateWinScreen(setStarsCountData);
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
        tasksManager.Save();
    }

    /// <summary>The content check of the level as a whole: a spawn point, a stage table, a finish, objects its ball can reach.</summary>
    void ICheckedTemplate.CheckTemplate(ContentContext content) => LevelContentCheck.Check(this, content);

    protected override void OnDestroy()
    {
        gameplayStartHandler.Dispose();
        levelRulesHandler.Dispose();
        levelUpgradesHandler.Dispose();
        finishOnPlayerStageHandler.Dispose();
        tasksManager.Dispose();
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
