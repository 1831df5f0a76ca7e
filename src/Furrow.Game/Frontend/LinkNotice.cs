using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Frontend;

/// <summary>
/// Tells the player, for a few seconds, that a link button could not open anything: no web browser (or no
/// mail program, for the mail link) could be started. It takes the failures the system reports — at once
/// for a refused address or a missing opener, a moment later when the opener found no program.
/// </summary>
public sealed class LinkNotice : Component
{
    public const string NoBrowser = "No web browser could be opened";
    public const string NoMailProgram = "No mail program could be opened";
    public const float Seconds = 3f;

    public GameObject? Panel;
    public Label? Text;
    private float _left;

    protected override void Start() => Panel?.SetActive(false);

    protected override void Update()
    {
        while (Engine.System.TryTakeFailedOpen(out var url))
        {
            if (Text != null) Text.Text = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? NoMailProgram : NoBrowser;
            Panel?.SetActive(true);
            _left = Seconds;
        }
        if (_left <= 0) return;
        // Real time: the notice goes also while the game is paused.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) Panel?.SetActive(false);
    }
}
