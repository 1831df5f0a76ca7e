using Furrow.Game.Frontend;
using static Furrow.Game.Services.RewardRouteTable;

namespace Furrow.Game.Services;

public sealed partial class AdsManager
{
    /// <summary>
    /// Where an earned reward goes: (scene name, <see cref="RewardedNo"/>) → (analytics label, operation on the
    /// scene component's class-wide instance). A number without a row in the active scene grants nothing.
    /// One row a line, in the block of its scene:
    /// <c>Route("KDMainMenu", 1, "getcoins", () => KDCoinManager.Instance, m => m.KDUpdateCashOnRewardedVideo()),</c>
    /// </summary>
    internal static RewardRoute[] BuiltInRewardRoutes() =>
    [
        // ---- "KDMainMenu" rows (purposes 1 to 6) ----
        Route("KDMainMenu", 1, "getcoins", () => KDCoinManager.Instance, m => m.KDUpdateCashOnRewardedVideo()),
        Route("KDMainMenu", 2, "unlocktractor", () => KDTractorSelection.Instance, m => m.KDTractorUnlockOnVideoComplete()),
        Route("KDMainMenu", 3, "unlocktrolley", () => KDTrolleySelection.Instance, m => m.KDTrolleyUnlockOnVideoComplete()),
        Route("KDMainMenu", 4, "unlockflag", () => KDFlagSelection.Instance, m => m.OnFlagRewardedComplete()),
        Route("KDMainMenu", 5, "unlockskin", () => KDSkinSelection.Instance, m => m.OnSkinRewardedComplete()),
        Route("KDMainMenu", 6, "interad", () => KDMainMenuManager.Instance, m => m.GiveReward()),

        // ---- end of "KDMainMenu" rows ----



        // ---- "KDGamePlay" rows (purposes 1 to 4) ----
        Route("KDGamePlay", 1, "getextratime", () => Level.GameManager.Instance, m => m.KDGetExtraTime()),
        Route("KDGamePlay", 2, "skipcutscene", () => Level.GameManager.Instance, m => m.StartGameLevel()),
        Route("KDGamePlay", 3, "skiplevel", () => Level.GameManager.Instance, m => m.KDSkipLevelOnRewardedVideo()),
        Route("KDGamePlay", 4, "getcoinsonlevelcomp", () => Level.GameManager.Instance, m => m.Get500Coins()),

        // ---- end of "KDGamePlay" rows ----
    ];
}
