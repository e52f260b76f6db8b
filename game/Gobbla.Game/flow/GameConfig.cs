using Gobbla.Platform;

namespace Gobbla;

/// <summary>The game's configuration: the ordered level list and a few global tuning values.</summary>
public sealed class GameConfig : ICheckedAsset
{
    [EditorField] LevelDataContainer[] levelDataContainers = [];
    [EditorField] SceneObject? levelUITemplate;
    [EditorField] SceneObject? damagedEnemyText;
    [EditorField] float ballDashForceMultiplier = 1f;
    [EditorField] float cameraClippingPlanePerPlayerRadiusMultiplier = 2000f;

    public LevelDataContainer[] LevelDataContainers => levelDataContainers;

    public SceneObject? LevelUITemplate => levelUITemplate;

    public SceneObject? DamagedEnemyText => damagedEnemyText;

    public float BallDashForceMultiplier => ballDashForceMultiplier;

    public float CameraClippingPlanePerPlayerMultiplier => cameraClippingPlanePerPlayerRadiusMultiplier;

    /// <summary>For set-ups built in code (tests, tools).</summary>
    public void SetLevels(params LevelDataContainer[] containers) => levelDataContainers = containers;

    /// <summary>A game with no levels has nothing to play: the loader could only show its error panel.</summary>
    public void CheckContent(ContentContext content)
    {
        if (levelDataContainers.Length == 0) content.Fail(nameof(levelDataContainers), "lists no levels: the game has nothing to play");
    }
}

/// <summary>One level: its display name, its template by reference and its challenges' templates.</summary>
public sealed class LevelDataContainer : ISharedAsset
{
    [EditorField] string levelName = "";
    [EditorField] AssetReference levelReference = new();
    [EditorField] AssetReference[] challengeLevelReferences = [];

    public LevelDataContainer() { }

    public LevelDataContainer(string name, AssetReference level, params AssetReference[] challenges)
    {
        levelName = name;
        levelReference = level;
        challengeLevelReferences = challenges;
    }

    public string LevelName => levelName;

    public AssetReference LevelReference => levelReference;

    public AssetReference[] ChallengeLevelReferences => challengeLevelReferences;

    /// <summary>Every level is worth 3 stars and every challenge 3 more.</summary>
    public int CalculateTotalStarCount() => 3 * challengeLevelReferences.Length + 3;
}

public static class LevelDataExtensions
{
    public static int GetTotalStarCount(LevelDataContainer[] containers) => containers.Sum(c => c?.CalculateTotalStarCount() ?? 3);

    /// <summary>The index of the very reference object among the container's challenges (identity, not path).</summary>
    public static bool TryGetChallengeNumberFromLevelContainer(LevelDataContainer? container, AssetReference challengeReference, out int challengeNumber)
    {
        var refs = container?.ChallengeLevelReferences ?? [];
        for (int i = 0; i < refs.Length; i++)
        {
            if (ReferenceEquals(refs[i], challengeReference))
            {
                challengeNumber = i;
                return true;
            }
        }
        challengeNumber = 0;
        return false;
    }

    public static bool TryGetLevelNumberAndChallengeNumberFromContainers(LevelDataContainer[] containers, AssetReference challengeReference, out int levelNumber, out int challengeNumber)
    {
        for (int i = 0; i < containers.Length; i++)
        {
            if (TryGetChallengeNumberFromLevelContainer(containers[i], challengeReference, out challengeNumber))
            {
                levelNumber = i;
                return true;
            }
        }
        levelNumber = 0;
        challengeNumber = 0;
        return false;
    }
}
