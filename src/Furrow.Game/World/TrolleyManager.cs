using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.World;

/// <summary>
/// On every trolley: flies the player's flag when it is owned and switched on for this trolley, and
/// on the fodder level counts the bales the trolley drives over; the eighth completes the level.
/// </summary>
public sealed class TrolleyManager : Component
{
    public const string BaleTag = "Fodder";
    public const int BalesNeeded = 8;

    public GameObject? KDFlag;
    /// <summary>Holder whose children are the bales shown on the trolley, in pick-up order.</summary>
    public GameObject? Fodder;
    private int fodderCounter;
    private int totalFodder;
    public Label? t_Fooder;
    private int CurrentFlag;

    [DoNotCopy] private readonly HashSet<GameObject> _taken = new(ReferenceEqualityComparer.Instance);

    public int BalesCollected => fodderCounter;

    protected override void Start()
    {
        CurrentFlag = Prefs.GetInt(StoredKeys.SelectedFlag, 0);
        var shown = VehicleFlags.IsShown(GameObject.Name, CurrentFlag);
        if (KDFlag != null) KDFlag.SetActive(shown);
        else WorldLog.Missing(this, nameof(KDFlag), "trolley flag");
        totalFodder = BalesNeeded;
        ShowCount();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != BaleTag) return;
        // A bale touching two of the trolley's colliders in one step is still one bale.
        if (!_taken.Add(other.GameObject)) return;
        GameObject.Destroy(other.GameObject);
        fodderCounter++;
        // Bales past the holder's children still count; there is just nothing more to show.
        if (Fodder != null && fodderCounter - 1 < Fodder.ChildCount) Fodder.GetChild(fodderCounter - 1).SetActive(true);
        else if (Fodder == null) WorldLog.Missing(this, nameof(Fodder), "fodder pickup");
        ShowCount();
        if (fodderCounter == totalFodder)
        {
            var gm = GameManager.Instance;
            if (gm != null) gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
            else WorldLog.Missing(this, "GameManager", "fodder pickup");
        }
    }

    private void ShowCount()
    {
        if (t_Fooder != null) t_Fooder.Text = fodderCounter.ToString(CultureInfo.InvariantCulture) + "/" + totalFodder.ToString(CultureInfo.InvariantCulture);
    }
}
