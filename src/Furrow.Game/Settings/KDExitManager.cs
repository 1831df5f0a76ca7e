using Furrow.Engine;
using Furrow.Engine.Hosting;
using Furrow.Engine.Systems;
using Furrow.Engine.UI;
using Furrow.Game.Level;
using Furrow.Game.Services;

namespace Furrow.Game.Settings;

/// <summary>
/// The exit confirmation: Yes quits, No closes the panel. On the main menu Escape opens it (and a
/// second Escape answers No). Closing the window asks the same question through
/// <see cref="RequestExitConfirmation"/>, in any scene.
/// </summary>
public sealed class KDExitManager : Singleton<KDExitManager>
{
    public GameObject? KDExitPanel;
    /// <summary>Escape opens the panel (the main menu); off where Escape means something else (a level's pause).</summary>
    public bool OpenWithEscape = true;

    /// <summary>The exit confirmation of the loaded scene, if it has one.</summary>
    public static KDExitManager? Current => Live;

    public bool IsShown => KDExitPanel is { ActiveInHierarchy: true };

    // Late, so a panel on top (settings) that also answers the back action gets the press first. The
    // confirm action (Enter by default) answers Yes once the Yes button can be pressed.
    protected override void LateUpdate()
    {
        if (IsShown && YesButton is { } yes && UISystem.WhyNotClickable(yes) == null && EscapeKey.TryConsume(InputAction.Confirm))
        {
            yes.Click();
            return;
        }
        if (!OpenWithEscape || !EscapeKey.TryConsume()) return;
        if (IsShown) KDPressNoButton();
        else KDShowExitPannel();
    }

    private Button? YesButton => KDExitPanel?.GetComponent<KDExitButtonEnable>()?.KDYesButton;

    public void KDShowExitPannel()
    {
        KDExitPanel?.SetActive(true);
        KDSoundManager.Instance?.KDButtonClickSound?.Play();
        AdsManager.Instance.ShowBanner_Admob(1);
    }

    /// <summary>Quits at once: no sound, no saving step.</summary>
    public void KDPressYesButton() => Application.Quit();

    public void KDPressNoButton()
    {
        KDSoundManager.Instance?.KDButtonClickSound?.Play();
        KDExitPanel?.SetActive(false);
        AdsManager.Instance.HideBanner_Admob(1);
    }

    /// <summary>
    /// The window's close button was pressed. Shows the exit confirmation (building one on its own canvas
    /// when the scene has none). When the confirmation is already showing, a second close request is
    /// taken as meant and quits. While a full-screen advert is on screen nothing may open behind it: the
    /// request waits (<see cref="CloseAnswer.Later"/>, the host asks again each frame) and, once the advert
    /// is over, the game ends as after Yes — the player asked to close and has already waited.
    /// </summary>
    public static CloseAnswer RequestExitConfirmation()
    {
        if (EscapeKey.AdvertOnScreen)
        {
            if (!s_closeWaiting.Value) Debug.Log("exit: the window's close request came during an advert; the game ends when the advert is over");
            s_closeWaiting.Value = true;
            return CloseAnswer.Later;
        }
        if (s_closeWaiting.Value)
        {
            s_closeWaiting.Value = false;
            Debug.Log("exit: the advert is over; closing as asked");
            Application.Quit();
            return CloseAnswer.Quit;
        }
        var manager = Current is { GameObject.ActiveInHierarchy: true } m ? m : ExitPanelUi.BuildOnOwnCanvas(openWithEscape: false);
        if (manager.IsShown)
        {
            Application.Quit();
            return CloseAnswer.Quit;
        }
        manager.KDShowExitPannel();
        return CloseAnswer.Asking;
    }

    private static readonly EngineLocal<bool> s_closeWaiting = new();
}
