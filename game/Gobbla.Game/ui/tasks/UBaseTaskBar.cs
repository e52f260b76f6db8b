using Gobbla.Level;
using Gobbla.Platform;
using QuillonInject;

namespace Gobbla.UIElements;

/// <summary>
/// A list of the level's tasks (the to-do tasks not meant as tasks left out): entries spawned from a template under
/// <see cref="rootObjectivesTransform"/>, laid out by a grid, and a hide animation that moves the list out of view
/// when played forward. While hidden the list takes no pointer and its buttons do not work.
/// </summary>
public abstract class UBaseTaskBar : Behaviour
{
    [Inject] protected readonly IObjectInstantiator objectInstantiator = null!;

    /// <summary>Holds the entries, and nothing else.</summary>
    [EditorField] protected RectTransform? rootObjectivesTransform;
    /// <summary>Lays the entries out; switched on at set-up.</summary>
    [EditorField] protected GridLayoutGroup? objectivesLayoutGroup;
    /// <summary>Moves the list out of view played forward, back into view played backwards.</summary>
    [EditorField] protected UTweenAnimation? hideAnimation;
    /// <summary>Locks the list while it is hidden.</summary>
    [EditorField] protected CanvasGroup? canvasGroup;

    protected ULevelTasks? uLevelTasks;
    protected readonly List<TaskObjective> taskObjectives = new();
    bool isShown = true;

    /// <summary>In view, or on its way there.</summary>
    public bool IsShown => isShown;

    public IReadOnlyList<TaskObjective> TaskObjectives => taskObjectives;

    public RectTransform? RootObjectivesTransform => rootObjectivesTransform;

    public virtual void Initialize(ULevelTasks levelTasks, LevelTasksManager levelTasksManager)
    {
        uLevelTasks = levelTasks;
        DestroyEntries();
        if (objectivesLayoutGroup != null) objectivesLayoutGroup.Enabled = true;
        taskObjectives.Clear();
        foreach (var task in levelTasksManager.LevelTaskObjectives)
            if (task is not TaskToDoObjective { UseAsTask: false }) taskObjectives.Add(task);
    }

    public void ShowTab()
    {
        SetShown(true);
        hideAnimation?.PlayBackwards();
    }

    public void HideTab()
    {
        SetShown(false);
        hideAnimation?.PlayForward();
    }

    public void ImmediatelyHideTab()
    {
        SetShown(false);
        hideAnimation?.Complete();
    }

    void SetShown(bool shown)
    {
        isShown = shown;
        if (canvasGroup == null) return;
        canvasGroup.Interactable = shown;
        canvasGroup.BlocksRaycasts = shown;
    }

    /// <summary>Spawns an entry from <paramref name="template"/> under the root, through the level's injecting instantiator.</summary>
    protected T? SpawnEntry<T>(T? template) where T : UBaseTaskObjective
    {
        if (template == null || rootObjectivesTransform == null) return null;
        var entry = objectInstantiator.Instantiate(template, rootObjectivesTransform.Transform);
        // the template waits inactive beside the list; its clones come out the same way
        entry?.SceneObject.SetActive(true);
        return entry;
    }

    /// <summary>Takes an entry out of the list now (its object goes at the end of the frame).</summary>
    protected static void DestroyEntry(UBaseTaskObjective entry)
    {
        if (entry.IsDestroyed) return;
        entry.Release();
        entry.SceneObject.SetActive(false);
        entry.Scene.Destroy(entry.SceneObject);
    }

    protected void DestroyEntries()
    {
        if (rootObjectivesTransform == null) return;
        var root = rootObjectivesTransform.Transform;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).SceneObject;
            child.GetComponent<UBaseTaskObjective>()?.Release();
            child.SetActive(false);
            Scene.Destroy(child);
        }
    }
}
