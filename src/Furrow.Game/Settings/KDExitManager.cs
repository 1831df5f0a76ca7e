using Furrow.Engine;
using Furrow.Engine.Systems;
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

    // Late, so a panel on top (settings) that also answers Escape gets the key first.
    protected override void LateUpdate()
    {
        if (!OpenWithEscape || !EscapeKey.TryConsume()) return;
        if (IsShown) KDPressNoButton();
        else KDShowExitPannel();
    }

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
    /// taken as meant and quits. Returns true while the game goes on asking. While a full-screen advert is
    /// on screen the request is ignored: nothing may open behind the advert.
    /// </summary>
    public static bool RequestExitConfirmation()
    {
        if (EscapeKey.AdvertOnScreen)
        {
            Debug.Log("exit: the window's close request came during an advert; ignored");
            return true;
        }
        var manager = Current is { GameObject.ActiveInHierarchy: true } m ? m : ExitPanelUi.BuildOnOwnCanvas(openWithEscape: false);
        if (manager.IsShown)
        {
            Application.Quit();
            return false;
        }
        manager.KDShowExitPannel();
        return true;
    }
}
