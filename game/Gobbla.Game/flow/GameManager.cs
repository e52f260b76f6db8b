using Gobbla.Platform;
using QuillonInject;

namespace Gobbla;

/// <summary>
/// The entry component: creates and registers the global services in their fixed order, injects the entry scene,
/// initialises the player account and hands over to the level loader.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class GameManager : Behaviour
{
    static GameManager? instance;

    [EditorField] GameConfig gameConfig = new();
    [EditorField] LevelLoader levelLoader = new();
    [EditorField] bool useGameLoop = true;

    PlayerAccount? playerAccount;
    readonly ProgressKeeper progressKeeper = new();
    readonly GameNotices notices = new();
    readonly PlayStats playStats = new();
    GameSounds? sounds;

    /// <summary>Real seconds between two writes of the preferences file while playing.</summary>
    public const double PreferencesWriteInterval = 1.0;

    /// <summary>The first entry component that initialised in this run.</summary>
    public static GameManager? Instance => instance;

    public GameConfig GameConfig => gameConfig;

    public LevelLoader LevelLoader => levelLoader;

    public PlayerAccount PlayerAccount => playerAccount ?? throw new InvalidOperationException("The entry component has not initialised.");

    /// <summary>Saves the level in progress on quit, on losing the focus and every minute of play.</summary>
    public ProgressKeeper ProgressKeeper => progressKeeper;

    /// <summary>One-line notices for the player, shown by the notice banner.</summary>
    public GameNotices Notices => notices;

    /// <summary>The session's delivered objects and completed tasks.</summary>
    public PlayStats PlayStats => playStats;

    public bool UseGameLoop
    {
        get => useGameLoop;
        set => useGameLoop = value;
    }

    /// <summary>For set-ups built in code (tests, tools): the configuration and the loader's own fields.</summary>
    public void Configure(GameConfig config, LevelLoader loader)
    {
        gameConfig = config;
        levelLoader = loader;
    }

    bool IsLivingInstance(GameManager? other) => Exists(other) && other!.Scene == Scene;

    protected override void Awake()
    {
        if (IsLivingInstance(instance)) return;
        InitFirstInstance();
    }

    void InitFirstInstance()
    {
        var host = Scene.Host ?? throw new InvalidOperationException("The entry component needs a host.");
        playerAccount = new PlayerAccount(host.Storage);
        // money is paid per delivered object: gather the changes of a second into one write (the host flushes on
        // quitting and on losing the focus)
        host.Storage.Preferences.WriteInterval = PreferencesWriteInterval;

        levelLoader.InitializeBaseComponent(this);
        // a data folder that cannot be written gets no analytics file either
        AnalyticsManager.Initialize(host.Storage.IsWritable ? new JsonLinesAnalyticsSink(host.Storage.DataFolder) : null, Scene.Clock);
        if (!host.Storage.IsWritable) notices.Post("Progress cannot be saved: the data folder cannot be written. Playing on without saving.");
        Scene.Clock.VSyncCount = 0;
        Scene.Clock.TargetFrameRate = 60;

        var registrator = GlobalDependencyScope.ObjectRegistrator;
        registrator.Register(this);
        registrator.Register(playerAccount);
        registrator.Register(notices);
        registrator.Register(playStats);
        registrator.Register(sounds = new GameSounds(host, playerAccount, playStats));
        registrator.Register(new JoystickDirection());
        registrator.Register(new TimeScaleManager(Scene.Clock));
        var renderSettingsManager = new SceneRenderSettingsManager(host.Rendering);
        renderSettingsManager.FollowPlayerSettings(playerAccount);
        registrator.Register(renderSettingsManager);
        registrator.Register(gameConfig);
        registrator.Register(levelLoader);

        var injector = GlobalDependencyScope.ObjectInjector;
        injector.InjectDependencies(SceneObject);
        injector.InjectDependencies(levelLoader);

        instance = this;
        playerAccount.Initialize(gameConfig);
        progressKeeper.Initialize(this, playerAccount, levelLoader);
        host.Tweens.SetCapacity(800, 250);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        progressKeeper.Dispose();
        sounds?.Dispose();
    }

    protected override void Start()
    {
        if (instance != this) return; // a second entry component has no services and must not start the game again
        levelLoader.StartGame(useGameLoop);
    }
}
