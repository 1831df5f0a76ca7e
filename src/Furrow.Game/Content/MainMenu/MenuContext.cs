using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// What every screen builder of the main menu is handed: the controllers its buttons call, and the list
/// every coin balance label joins (the wallet keeps them all showing the balance).
/// </summary>
internal sealed class MenuContext
{
    public required KDMainMenuManager Menu { get; init; }
    public required KDLevelsSelection Levels { get; init; }
    public required KDTractorSelection Tractors { get; init; }
    public required KDTrolleySelection Trolleys { get; init; }
    public required KDSkinSelection Skins { get; init; }
    public required KDFlagSelection Flags { get; init; }
    public required KDCoinManager Wallet { get; init; }

    public List<Label> Cash { get; } = new();

    /// <summary>The coin balance at the screen's top right; its plus opens the get-more-coins offer.</summary>
    public void AddCoinPill(Transform screen)
        => Cash.Add(CoinPill(screen, "Coins", Anchor.TopRight, new Vector2(-40, 40), () => Wallet.KDShowVideoPopUp()));
}
