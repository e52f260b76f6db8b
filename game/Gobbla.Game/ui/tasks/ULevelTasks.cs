using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// The level's task lists: the preview during play and the full list, which slides in when the preview is pressed
/// and out again by its close button (or Escape, through the list's close key). The task views go when the level
/// ends, so that the results screen stands alone.
/// </summary>
public sealed class ULevelTasks : Behaviour
{
    [Inject] readonly LevelTasksManager? levelTasksManager = null;
    [Inject] readonly LevelController? levelController = null;

    /// <summary>The short list shown during play.</summary>
    [EditorField] UTaskPreviewBar? taskPreviewBar;
    /// <summary>The full list, hidden until the preview is pressed.</summary>
    [EditorField] UTaskBar? taskBar;
    /// <summary>Hidden when the level ends: the root of all the task views.</summary>
    [EditorField] SceneObject? rootObject;

    Action<bool>? onLevelEnd;

    public UTaskPreviewBar? TaskPreviewBar => taskPreviewBar;

    public UTaskBar? TaskBar => taskBar;

    /// <summary>The full list is open (or opening).</summary>
    public bool IsTaskBarOpen => taskBar != null && taskBar.IsShown;

    // first enabled after the level opened its tasks (the level view is cloned after that), so nothing subscribed here is cleared
    protected override void Start()
    {
        if (levelTasksManager == null)
        {
            Log.Error("Level tasks is null!!!");
            return;
        }
        taskPreviewBar?.Initialize(this, levelTasksManager);
        taskBar?.Initialize(this, levelTasksManager);
        if (levelController != null && rootObject != null)
        {
            onLevelEnd = _ => rootObject.SetActive(false);
            levelController.OnLevelEndEvent.Add(onLevelEnd);
        }
    }

    /// <summary>The preview slides out and the full list in.</summary>
    public void OnTaskPreviewClicked()
    {
        taskPreviewBar?.HideTab();
        taskBar?.ShowTab();
    }

    /// <summary>The full list slides out and the preview back in.</summary>
    public void OnCloseTaskBar()
    {
        taskPreviewBar?.ShowTab();
        taskBar?.HideTab();
    }

    protected override void OnDestroy()
    {
        if (onLevelEnd != null && levelController != null && !levelController.IsDestroyed) levelController.OnLevelEndEvent.Remove(onLevelEnd);
    }
}
