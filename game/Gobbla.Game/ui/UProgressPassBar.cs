using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.MainMenu.UIElements;

/// <summary>All the stars earned in the game against all there are to earn, as a bar and as "earned/total".</summary>
public sealed class UProgressPassBar : Behaviour
{
    [Inject] readonly PlayerAccount playerAccount = null!;
    [Inject] readonly GameConfig gameConfig = null!;

    /// <summary>The bar: earned ÷ total, from 0 to 1.</summary>
    [EditorField] Slider? progressBar;

    /// <summary>Shows "earned/total".</summary>
    [EditorField] Label? starCounterText;

    // Injection happens in the scope's first-frame hook, which runs before this one.
    protected override void Start()
    {
        int current = playerAccount.SavedLevelsData.GetCurrentStarCount();
        int total = LevelDataExtensions.GetTotalStarCount(gameConfig.LevelDataContainers);
        if (starCounterText != null) starCounterText.Text = current + "/" + total;
        if (progressBar == null) return;
        if (total <= 0)
        {
            // A config without levels has no stars to earn; an empty bar says so better than a NaN.
            Log.Warning($"{SceneObject.Name}: the game config has no stars to earn (total 0), so the progress bar shows 0.");
            progressBar.Value = 0f;
            return;
        }
        progressBar.Value = (float)current / total;
    }
}
