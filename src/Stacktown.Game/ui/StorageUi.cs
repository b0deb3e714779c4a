using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The panel over a storage: what it holds of its capacity, shown while the player is at its door. A full
/// storage says so under it, and that the workers stand waiting once one of them does.
/// </summary>
public sealed class StorageUi : ScanPanel
{
    public const string FullText = "Full";
    public const string FullWaitingText = "Full: workers waiting";

    public Text? storedOreAmountText;
    public Storage? storrage;

    /// <summary>The line under the panel while the storage is full, and its text.</summary>
    public SceneObject? fullNote;
    public Text? fullText;

    private bool subscribed;
    private HiringAgency? agency;

    /// <summary>0 while there is room, 1 full, 2 full with a worker waiting: what the note shows.</summary>
    private int fullState = -1;

    public override bool IsScanned() => InRange(InteractRadius);

    protected override void Start()
    {
        UseMainCamera();
        if (storrage != null && !subscribed)
        {
            storrage.OnGatherTick += UpdateText;
            subscribed = true;
        }

        agency = Host.Scenes.FindObjectOfType<HiringAgency>();
        JoinScanList();
        ShowIfScanned();
        UpdateText();
    }

    // A worker starts waiting without the storage changing, so the note is checked while the panel shows.
    protected override void Update() => UpdateFullNote();

    protected override void OnDestroy()
    {
        if (storrage != null && subscribed)
        {
            storrage.OnGatherTick -= UpdateText;
            subscribed = false;
        }
    }

    public void UpdateText()
    {
        if (storrage == null || storedOreAmountText == null)
        {
            return;
        }

        storedOreAmountText.Content = First(storrage.gatheredResources).WholeUnits().ToString("F1") + " / " + First(storrage.resourceCapacity).ToString("F1");
        UpdateFullNote();
    }

    /// <summary>Workers standing at this storage with a load it has no room for.</summary>
    public int WaitingWorkers()
    {
        var waiting = 0;
        if (storrage == null || !IsLive(agency))
        {
            return 0;
        }

        var agents = agency!.spawnedAgents;
        for (var i = 0; i < agents.Count; i++)
        {
            if (IsLive(agents[i]) && agents[i].farmerState == FarmAgent.FarmerState.WaitingForSpace && agents[i].targetStorage == storrage)
            {
                waiting++;
            }
        }

        return waiting;
    }

    private void UpdateFullNote()
    {
        if (storrage == null)
        {
            return;
        }

        var state = !storrage.IsFull ? 0 : WaitingWorkers() > 0 ? 2 : 1;
        if (state == fullState)
        {
            return;
        }

        fullState = state;
        if (fullText != null)
        {
            fullText.Content = state == 2 ? FullWaitingText : FullText;
        }

        fullNote?.SetActive(state != 0);
    }
}
