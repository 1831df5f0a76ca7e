using System.Globalization;

namespace Furrow.Game.State;

/// <summary>
/// Every key of the stored settings, spelled once. Plain keys are constants; keys that are
/// built from an object name or a number are small functions, so no other file assembles a key
/// by hand. Numbers inside keys are plain decimal without leading zeros.
/// </summary>
public static class StoredKeys
{
    // ---- progress and selection ----
    /// <summary>int, default 0: level to play, 1 to 30.</summary>
    public const string SelectedLevel = "SelectedLevel";
    /// <summary>int, default 0: selected tractor, 0-based.</summary>
    public const string CurrentTractor = "CurrentTractor";
    /// <summary>int, default 0: selected trolley, 0-based.</summary>
    public const string CurrentTrolley = "CurrentTrolley";

    /// <summary>The game mode every read of progress uses; the unlock-all operation also writes 1, 2 and 3.</summary>
    public const int PlayedMode = 0;

    /// <summary>int, default 0: 1 = the level can be played. mode + level object name + "IsLock".</summary>
    public static string LevelLock(int mode, string levelObjectName) => Num(mode) + levelObjectName + "IsLock";
    /// <summary>int, default 0: 1 = the level was completed. mode + level object name + "IsCompleted".</summary>
    public static string LevelCompleted(int mode, string levelObjectName) => Num(mode) + levelObjectName + "IsCompleted";
    /// <summary>Lock key of a level (1-based) in the played mode, through the shared level object names.</summary>
    public static string LevelLock(int level) => LevelLock(PlayedMode, LevelNames.ObjectName(level));
    /// <summary>Completion key of a level (1-based) in the played mode.</summary>
    public static string LevelCompleted(int level) => LevelCompleted(PlayedMode, LevelNames.ObjectName(level));

    // ---- personal bests and replays ----
    /// <summary>float, seconds: the level's (1-based) fastest completed run, "Level04BestTime"; absent before one.</summary>
    public static string BestTime(int level) => LevelNames.ObjectName(level) + "BestTime";
    /// <summary>int, default 1: 1 = a level with a best run shows its ghost, 0 = no ghosts.</summary>
    public const string ShowGhosts = "ShowGhosts";

    // ---- coins ----
    /// <summary>int, default 0: coin balance (may go below zero).</summary>
    public const string TotalCoins = "TotalCoins";

    // ---- vehicle unlocks and video counters ----
    /// <summary>int, default 0: 1 = tractor <paramref name="index"/> (0-based) is owned: "TRACTOR01UNLOCKED" … "TRACTOR05UNLOCKED".</summary>
    public static string TractorUnlocked(int index) => "TRACTOR" + (index + 1).ToString("00", CultureInfo.InvariantCulture) + "UNLOCKED";
    /// <summary>int, default 0: 1 = trolley <paramref name="index"/> (0-based) is owned: "TROLLEY01UNLOCKED" … "TROLLEY04UNLOCKED".</summary>
    public static string TrolleyUnlocked(int index) => "TROLLEY" + (index + 1).ToString("00", CultureInfo.InvariantCulture) + "UNLOCKED";

    /// <summary>The five tractor unlock keys in garage order.</summary>
    public static readonly IReadOnlyList<string> TractorUnlockKeys = Enumerable.Range(0, 5).Select(TractorUnlocked).ToArray();
    /// <summary>The four trolley unlock keys in garage order.</summary>
    public static readonly IReadOnlyList<string> TrolleyUnlockKeys = Enumerable.Range(0, 4).Select(TrolleyUnlocked).ToArray();

    /// <summary>int, default 0: first-run switch of the tractor video counters.</summary>
    public const string KDRewardedVideoCounter = "KDRewardedVideoCounter";
    /// <summary>int: videos watched towards tractor i.</summary>
    public static string RewardedVideoCounter(int i) => "KDRewardedVideo" + Num(i) + "Counter";
    /// <summary>int: videos needed to unlock tractor i.</summary>
    public static string RewardedVideoCounterTotal(int i) => "KDRewardedVideo" + Num(i) + "CounterTotal";
    /// <summary>int, default 0: first-run switch of the trolley video counters.</summary>
    public const string KDTrolleyRewardedVideoCounter = "KDTrolleyRewardedVideoCounter";
    /// <summary>int: videos watched towards trolley i.</summary>
    public static string TrolleyRewardedVideoCounter(int i) => "KDTrolleyRewardedVideo" + Num(i) + "Counter";
    /// <summary>int: videos needed to unlock trolley i.</summary>
    public static string TrolleyRewardedVideoCounterTotal(int i) => "KDTrolleyRewardedVideo" + Num(i) + "CounterTotal";

    /// <summary>Counters kept per vehicle index, 0 … 5, and the videos each first run asks for.</summary>
    public const int VideoCounterSlots = 6;
    public static readonly IReadOnlyList<int> FirstRunVideoTotals = new[] { 0, 2, 3, 4, 5, 6 };

    // ---- paint and flag per vehicle (vehicle name = the tractor or trolley object's name) ----
    /// <summary>int: 1 = paint n (1-based) unlocked for this vehicle.</summary>
    public static string SkinLocked(string vehicleName, int n) => vehicleName + "Skin" + Num(n) + "Locked";
    /// <summary>int: chosen paint number (0 and 1 both mean the first paint).</summary>
    public static string CurrentSkin(string vehicleName) => vehicleName + "CurrentSkin";
    /// <summary>int: flag number last switched on, one number for all vehicles.</summary>
    public const string SelectedFlag = "SelectedFlag";
    /// <summary>int: 1 = flag n unlocked for this vehicle.</summary>
    public static string FlagLocked(string vehicleName, int n) => vehicleName + "Flag" + Num(n) + "Locked";
    /// <summary>int: 1 = flag n shown on this vehicle.</summary>
    public static string FlagShow(string vehicleName, int n) => vehicleName + "isFlag" + Num(n) + "Show";
    /// <summary>int: 1 = some flag was unlocked for this vehicle.</summary>
    public static string CanShowFlag(string vehicleName) => vehicleName + "CanShowFlag";

    // ---- field work (read only; nothing in the game writes them) ----
    public const string CurrentCrop = "CurrentCrop";
    public const string CurrentTool = "CurrentTool";

    // ---- settings and first run ----
    /// <summary>int, default 0: first-run switch of the settings panel.</summary>
    public const string KDGameStart = "KDGameStart";
    /// <summary>int, default 0: quality level 0 low, 1 medium, 2 high.</summary>
    public const string KDCurrentQuality = "KDCurrentQuality";
    /// <summary>int, default 0: 1 = touch buttons, 2 = steering wheel; other values change nothing.</summary>
    public const string KDControlSelect = "KDControlSelect";
    public const int ControlTouchButtons = 1;
    public const int ControlSteeringWheel = 2;
    /// <summary>string, default "": the player's key and pad bindings, one line (the engine's ActionBindings text); "" = the defaults.</summary>
    public const string ControlBindings = "ControlBindings";
    /// <summary>float, default 0.3: background-music volume.</summary>
    public const string KDCurrentBGVolume = "KDCurrentBGVolume";
    public const float DefaultBGVolume = 0.3f;
    /// <summary>float, default 1: overall sound volume.</summary>
    public const string KDCurrentGameSoundVolume = "KDCurrentGameSoundVolume";
    public const float DefaultGameSoundVolume = 1f;
    /// <summary>int: written 0 at every main-menu start; nothing reads it.</summary>
    public const string Sound = "Sound";

    // ---- adverts and consent ----
    /// <summary>string, default "": adverts other than rewarded videos run only while this is exactly "No".</summary>
    public const string IsAdRemoved = "IsAdRemoved";
    public const string AdsNotRemovedValue = "No";
    /// <summary>string, default "Yes": consent for personalised adverts and analytics.</summary>
    public const string IsPrivacyPolicyAccepted = "IsPrivacyPolicyAccepted";
    public const string PrivacyAcceptedValue = "Yes";

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
