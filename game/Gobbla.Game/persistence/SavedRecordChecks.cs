using System.Globalization;
using System.Numerics;

namespace Gobbla;

/// <summary>
/// What a sound record holds, checked after a record is read and before anything uses it: a record that fails is set
/// aside like a damaged file (with a warning naming the field), so that a hostile or damaged number never reaches the
/// physics or the views. Each check returns the field and what is wrong with it, or null for a sound record.
/// </summary>
public static class SavedRecordChecks
{
    /// <summary>No level reaches 100 km from its origin: a saved ball farther away is nowhere in the level.</summary>
    public const float MaxWorldCoordinate = 100_000f;

    /// <summary>An object sits on the ball's surface, never 10 km from its centre.</summary>
    public const float MaxLocalCoordinate = 10_000f;

    /// <summary>The most experience a ball holds; adding more saturates here, so a saved total always reads back.</summary>
    public const int MaxExperience = 1_000_000_000;

    /// <summary>The most saved objects one level's record names (collected, or gone).</summary>
    public const int MaxSavedObjects = 1_000_000;

    /// <summary>The most level records, and one above the highest level number reached.</summary>
    public const int MaxLevels = 10_000;

    /// <summary>The most challenges, and the most upgrades of a challenge, one record holds.</summary>
    public const int MaxChallengesOrUpgrades = 1_000;

    /// <summary>The highest bought level of an upgrade.</summary>
    public const int MaxUpgradeLevel = 10_000;

    public const int MaxStars = 3;

    public static string? Check(SavedPlayerData? data)
    {
        if (data == null) return null;
        if (Position("lastPosition", data.lastPosition, MaxWorldCoordinate) is { } position) return position;
        if (Range("experience", data.experience, 0, MaxExperience) is { } experience) return experience;
        if (data.collectedCollectables == null) return "collectedCollectables is null";
        if (Range("collectedCollectables (count)", data.collectedCollectables.Count, 0, MaxSavedObjects) is { } count) return count;
        foreach (var (id, pose) in data.collectedCollectables)
        {
            string field = $"collectedCollectables[{id}]";
            if (pose == null) return field + " is null";
            if (Position(field + ".localPositionRelativeToPlayer", pose.localPositionRelativeToPlayer, MaxLocalCoordinate) is { } local) return local;
            var q = pose.localRotationRelativeToPlayer;
            if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) || !(q.LengthSquared() > 1e-6f && q.LengthSquared() < 1e6f))
                return $"{field}.localRotationRelativeToPlayer is {q}, not a rotation";
        }
        if (data.destroyedSavedObjects == null) return "destroyedSavedObjects is null";
        return Range("destroyedSavedObjects (count)", data.destroyedSavedObjects.Count, 0, MaxSavedObjects);
    }

    public static string? Check(Dictionary<int, SavedLevelData>? levels)
    {
        if (levels == null) return null;
        if (Range("level records (count)", levels.Count, 0, MaxLevels) is { } count) return count;
        foreach (var (index, level) in levels)
        {
            string field = $"[{index}]";
            if (Range(field + " (level number)", index, 0, MaxLevels - 1) is { } number) return number;
            if (level == null) continue; // an empty slot is filled with a fresh record at start-up
            if (Range(field + ".starCount", level.starCount, 0, MaxStars) is { } stars) return stars;
            if (level.challengeDatas == null) continue;
            if (Range(field + ".challengeDatas (count)", level.challengeDatas.Length, 0, MaxChallengesOrUpgrades) is { } challenges) return challenges;
            for (int c = 0; c < level.challengeDatas.Length; c++)
            {
                var challenge = level.challengeDatas[c];
                if (challenge == null) continue; // refitted to a locked record
                string at = $"{field}.challengeDatas[{c}]";
                if (Range(at + ".starCount", challenge.starCount, 0, MaxStars) is { } cStars) return cStars;
                if (challenge.savedUpgradeDatas == null) continue;
                if (Range(at + ".savedUpgradeDatas (count)", challenge.savedUpgradeDatas.Count, 0, MaxChallengesOrUpgrades) is { } upgrades) return upgrades;
                for (int u = 0; u < challenge.savedUpgradeDatas.Count; u++)
                {
                    var upgrade = challenge.savedUpgradeDatas[u];
                    if (upgrade == null) return $"{at}.savedUpgradeDatas[{u}] is null";
                    if (Range($"{at}.savedUpgradeDatas[{u}].level", upgrade.level, 0, MaxUpgradeLevel) is { } upgradeLevel) return upgradeLevel;
                }
            }
        }
        return null;
    }

    public static string? CheckMaxAchievedLevelNumber(int number) => Range("maxAchievedLevelNumber", number, 0, MaxLevels - 1);

    public static string? CheckEnum<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? null : $"the value {value} is not a {typeof(T).Name}";

    public static string? CheckEnums<T>(List<T>? values) where T : struct, Enum
    {
        if (values == null) return null;
        if (Range("values (count)", values.Count, 0, MaxSavedObjects) is { } count) return count;
        foreach (var v in values)
            if (CheckEnum(v) is { } problem) return problem;
        return null;
    }

    public static string? CheckItemLevels(List<SavedItemLevel>? items)
    {
        if (items == null) return null;
        if (Range("values (count)", items.Count, 0, MaxSavedObjects) is { } count) return count;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] == null) return $"values[{i}] is null";
            if (items[i].id == null) return $"values[{i}].id is null";
            if (Range($"values[{i}].level", items[i].level, 0, MaxUpgradeLevel) is { } level) return level;
        }
        return null;
    }

    static string? Range(string field, long value, long min, long max) =>
        value >= min && value <= max ? null
        : string.Create(CultureInfo.InvariantCulture, $"{field} is {value}, outside {min} to {max}");

    static string? Position(string field, Vector3 v, float limit)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            return string.Create(CultureInfo.InvariantCulture, $"{field} is ({v.X}, {v.Y}, {v.Z}), not a finite position");
        if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
            return string.Create(CultureInfo.InvariantCulture, $"{field} is ({v.X}, {v.Y}, {v.Z}), more than {limit} m out");
        return null;
    }
}
