using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// What every screen builder of the main menu is handed: the controllers its buttons call, and the list
/// every coin balance label joins (the wallet keeps them all showing the balance).
/// </summary>
internal sealed class MenuContext : MenuControllers
{
    public List<Label> Cash { get; } = new();

    /// <summary>The coin balance at the screen's top right; its plus opens the get-more-coins offer.</summary>
    public void AddCoinPill(Transform screen)
        => Cash.Add(CoinPill(screen, "Coins", Anchor.TopRight, new Vector2(-40, 40), () => Wallet.KDShowVideoPopUp()));
}
