using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;

namespace Furrow.Game.Settings;

/// <summary>
/// Sits on the exit panel: each time the panel opens, its Yes button stays disabled for
/// <see cref="KDEnableTime"/> seconds of game time while a label counts the seconds down.
/// Hiding the panel stops the count-down; opening it again starts afresh.
/// </summary>
public sealed class KDExitButtonEnable : Component
{
    public Button? KDYesButton;
    public int KDEnableTime = 3;
    public Label? KDEnableTimeText;
    public int KDTime;

    protected override void OnEnable()
    {
        KDTime = KDEnableTime;
        if (KDEnableTime <= 0)
        {
            // Nothing to wait for: a zero or negative time must not leave Yes disabled for good.
            Enable();
            return;
        }
        if (KDYesButton != null) KDYesButton.Interactable = false;
        if (KDEnableTimeText != null)
        {
            KDEnableTimeText.GameObject.SetActive(true);
            KDEnableTimeText.Text = KDEnableTime.ToString(CultureInfo.InvariantCulture);
        }
        StartSequence(nameof(ButtonEnable));
    }

    private IEnumerator ButtonEnable()
    {
        for (var i = 0; i < KDEnableTime; i++)
        {
            yield return new WaitForSeconds(1);
            KDTime--;
            if (KDEnableTimeText != null) KDEnableTimeText.Text = KDTime.ToString(CultureInfo.InvariantCulture);
            if (KDTime <= 0)
            {
                Enable();
                yield break;
            }
        }
    }

    private void Enable()
    {
        if (KDYesButton != null) KDYesButton.Interactable = true;
        KDEnableTimeText?.GameObject.SetActive(false);
    }
}
