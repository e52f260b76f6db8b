using Gobbla.Level;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla;

/// <summary>
/// A trigger volume placed in a level that reports, once per device, that the ball reached it. The point is
/// remembered in the preferences under <see cref="GamePointTriggerKey"/> + the level's name + its id; once the ball
/// has entered, the trigger object is destroyed, on this run and on every later one.
/// </summary>
public sealed class AnalyticsGamePointTrigger : Behaviour
{
    public const string GamePointTriggerKey = "AnalyticsGamePoint_";

    const string CloneSuffix = "(Clone)";

    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly PlayerAccount playerAccount = null!;

    /// <summary>Sent with the game-point event and part of the point's preference key; must not be empty.</summary>
    [EditorField] string analyticsID = "";

    public string AnalyticsID => analyticsID;

    /// <summary>The preference key of this point.</summary>
    public string Key => GamePointTriggerKey + StableLevelName(levelController) + analyticsID;

    /// <summary>
    /// The level's authored name, or else its template's name: the level object is a clone whose name carries a
    /// suffix, and a key built on that would not match the one stored by the same level on another run.
    /// </summary>
    public static string StableLevelName(LevelController controller)
    {
        if (!string.IsNullOrEmpty(controller.LevelName)) return controller.LevelName;
        var name = controller.SceneObject.Name;
        return name.EndsWith(CloneSuffix, StringComparison.Ordinal) ? name[..^CloneSuffix.Length].TrimEnd() : name;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<Collector>() == null) return;
        if (string.IsNullOrEmpty(analyticsID))
        {
            Log.Error(SceneObject.Name + " analytics point ID is empty!");
            return;
        }
        var preferences = playerAccount.Storage.Preferences;
        var key = Key;
        if (preferences.GetInt(key, 0) != 1)
        {
            preferences.SetInt(key, 1);
            AnalyticsManager.SendReachedGamePointEvent(analyticsID);
        }
        Scene.Destroy(SceneObject);
    }
}
