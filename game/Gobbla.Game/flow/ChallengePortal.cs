using System.Collections;
using Gobbla.Platform;
using Gobbla.Player;
using QuillonInject;

namespace Gobbla.Level;

/// <summary>
/// A gate into one of the level's challenges: the ball rolls in and holds still for a moment (the bar over the ball
/// fills), then the level is saved, the challenge is unlocked for the main menu and loaded. Winning the challenge
/// brings the player back into this level where the ball left it.
/// </summary>
public sealed class ChallengePortal : Behaviour
{
    const float ActivationDelay = 1.5f;
    const float StayNeeded = 1.2f;
    const float SpeedThreshold = 3f; // radii per second

    [Inject] readonly LevelController levelController = null!;
    [Inject] readonly LevelLoader levelLoader = null!;
    [Inject] readonly PlayerAccount playerAccount = null!;

    /// <summary>The challenge of this level, counted from 1.</summary>
    [EditorField] int challengeNumber = 1;
    /// <summary>Shown on the portal.</summary>
    [EditorField] string challengeName = "Challenge";
    /// <summary>Shows the challenge's name.</summary>
    [EditorField] Label? challengeNameText;
    /// <summary>The bar over the ball that fills while the portal opens.</summary>
    [EditorField] DeliveryBarAbovePlayer? deliveryBar;

    int loadChallengeNumber;
    bool canBeActivated;
    bool isActivated;
    bool isActivatedBar;
    SavedChallengeData? savedChallengeData;
    Routine? processOpeningPortalRoutine;

    public int ChallengeNumber => challengeNumber;

    public string ChallengeName => challengeName;

    public bool CanBeActivated => canBeActivated;

    public bool IsActivated => isActivated;

    public bool IsOpening => processOpeningPortalRoutine is { IsRunning: true };

    public DeliveryBarAbovePlayer? DeliveryBar => deliveryBar;

    protected override void Awake()
    {
        loadChallengeNumber = challengeNumber - 1;
        if (challengeNameText != null) challengeNameText.Text = challengeName;
    }

    protected override void Start()
    {
        deliveryBar?.Deactivate();
        if (levelController.IsChallenge)
        {
            Log.Error("This level is a challenge, portal placement supported inside main level only!");
            return;
        }
        if (!levelLoader.TryGetChallengeReferenceAndSavedDataByNumber(loadChallengeNumber, out _, out var saved))
        {
            Log.Error("Portal is placed but challenge cannot be loaded!");
            return;
        }
        savedChallengeData = saved;
        StartRoutine(EnableAfterDelay());
    }

    IEnumerator EnableAfterDelay()
    {
        yield return new WaitForSeconds(ActivationDelay);
        canBeActivated = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isActivated || !canBeActivated || !other.SceneObject.CompareTag("Player")) return;
        var collector = other.GetComponent<Collector>();
        if (collector == null) return;
        StopOpening();
        processOpeningPortalRoutine = StartRoutine(ProcessOpeningPortal(collector));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player") || other.GetComponent<Collector>() == null) return;
        StopOpening();
        HideBar(); // a bar left over the ball after it rolled away would say nothing to the player
    }

    void StopOpening()
    {
        if (processOpeningPortalRoutine != null) StopRoutine(processOpeningPortalRoutine);
        processOpeningPortalRoutine = null;
    }

    IEnumerator ProcessOpeningPortal(Collector collector)
    {
        yield return null;
        float stay = 0f;
        var last = collector.Transform.Position;
        while (true)
        {
            if (stay >= StayNeeded)
            {
                HideBar();
                OpenPortal();
                yield break;
            }
            var position = collector.Transform.Position;
            float dt = Time.DeltaTime;
            float radius = collector.Radius;
            float speed = dt > 0f && radius > 0f ? System.Numerics.Vector3.Distance(position, last) / radius / dt : 0f;
            last = position;
            if (speed < SpeedThreshold)
            {
                if (!isActivatedBar && deliveryBar != null)
                {
                    isActivatedBar = true;
                    deliveryBar.Activate(collector);
                }
                stay += dt;
                deliveryBar?.UpdateBar(stay / StayNeeded);
            }
            else
            {
                HideBar();
                stay = 0f;
            }
            yield return null;
        }
    }

    void HideBar()
    {
        if (!isActivatedBar) return;
        isActivatedBar = false;
        deliveryBar?.Deactivate();
    }

    void OpenPortal()
    {
        isActivated = true;
        processOpeningPortalRoutine = null;
        levelController.Save();
        savedChallengeData?.Unlock();
        playerAccount.SavedLevelsData.Save();
        levelLoader.LoadChallenge(loadChallengeNumber, true);
    }

    protected override void OnDestroy()
    {
        if (isActivatedBar && Component.Exists(deliveryBar)) deliveryBar!.Deactivate();
    }
}
