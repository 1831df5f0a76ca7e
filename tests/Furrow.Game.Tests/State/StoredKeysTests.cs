/*
 * Pins the spelling of the keys under which progress is stored, together with some rules that
 * depend on stored or shared state. A key that changed by one character would no longer find what
 * a player had saved, so the expected strings are written out in full. The other tests cover level
 * names, the rule for showing a flag, and static game flags whose values belong to the current
 * engine. The engines here keep their preferences in memory.
 */
namespace Furrow.Game.Tests.State;

using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Frontend;
using Furrow.Game.Level;
using Furrow.Game.State;
using Xunit;

public class StoredKeysTests
{
    /// <summary>
    /// The first argument only picks an arm of the switch below, because attribute arguments must
    /// be constants and cannot hold the calls themselves.
    /// </summary>
    [Theory]
    [InlineData("level lock", "0Level02IsLock")]
    [InlineData("level done", "0Level30IsCompleted")]
    [InlineData("mode 3 lock", "3Level07IsLock")]
    [InlineData("tractor 0", "TRACTOR01UNLOCKED")]
    [InlineData("trolley 3", "TROLLEY04UNLOCKED")]
    [InlineData("video 5", "KDRewardedVideo5CounterTotal")]
    [InlineData("trolley video 0", "KDTrolleyRewardedVideo0Counter")]
    [InlineData("paint 10", "Tractor02Skin10Locked")]
    [InlineData("flag 3", "Trolley01Flag3Locked")]
    [InlineData("flag show 12", "Tractor05isFlag12Show")]
    [InlineData("skin", "Tractor01CurrentSkin")]
    public void Composite_keys_are_spelled_without_padding(string which, string expected)
    {
        // Levels count from 1, so LevelLock(2) gives Level02, but tractors and trolleys count from
        // 0: TrolleyUnlocked(3) gives TROLLEY04. Skin, flag and video numbers go in as they are,
        // so 3 gives Flag3. The leading digit is the mode, 0 when none is passed.
        var key = which switch
        {
            "level lock" => StoredKeys.LevelLock(2),
            "level done" => StoredKeys.LevelCompleted(30),
            "mode 3 lock" => StoredKeys.LevelLock(3, LevelNames.ObjectName(7)),
            "tractor 0" => StoredKeys.TractorUnlocked(0),
            "trolley 3" => StoredKeys.TrolleyUnlocked(3),
            "video 5" => StoredKeys.RewardedVideoCounterTotal(5),
            "trolley video 0" => StoredKeys.TrolleyRewardedVideoCounter(0),
            "paint 10" => StoredKeys.SkinLocked(VehicleNames.Tractors[1], 10),
            "flag 3" => StoredKeys.FlagLocked(VehicleNames.Trolleys[0], 3),
            "flag show 12" => StoredKeys.FlagShow(VehicleNames.Tractors[4], 12),
            "skin" => StoredKeys.CurrentSkin(VehicleNames.Tractors[0]),
            _ => throw new ArgumentException(which),
        };
        Assert.Equal(expected, key);
    }

    [Fact]
    public void Level_names_are_unique_and_out_of_range_levels_are_refused()
    {
        // Level names are part of the stored keys, so two levels with one name would share their
        // lock.
        Assert.Equal(LevelCatalogue.Count, LevelNames.All.Distinct().Count());
        // Levels run from 1 to Count; these are the nearest values outside at either end.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelNames.ObjectName(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelNames.ObjectName(LevelCatalogue.Count + 1));
    }

    [Theory]
    [InlineData(1, 1, 1, true)]
    [InlineData(1, 0, 1, false)]
    [InlineData(1, 1, 0, false)]
    [InlineData(2, 1, 1, false)] // flag 1 is unlocked and shown, but the selected flag is 2
    public void Flag_is_shown_only_when_the_selected_flag_is_unlocked_and_marked(int selected, int locked, int shown, bool expected)
    {
        using var engine = new Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = new MemoryPrefsStore() });
        Prefs.SetInt(StoredKeys.SelectedFlag, selected);
        // A 1 under this "Locked" key means unlocked: the first row stores 1 and shows the flag,
        // the second stores 0 and does not.
        Prefs.SetInt(StoredKeys.FlagLocked("Tractor03", 1), locked);
        Prefs.SetInt(StoredKeys.FlagShow("Tractor03", 1), shown);
        Assert.Equal(expected, VehicleFlags.IsShown("Tractor03"));
    }

    [Fact]
    public void Cross_scene_flags_belong_to_one_engine()
    {
        static (bool, bool, bool) Flags() => (GameManager.isLevelCompleted, KDMainMenuManager.isFromGamePlay, KDLevelsSelection.isShowTrolleySelection);

        // A new engine becomes the current one, so the static flags set next are kept with it.
        using var first = new Engine(new EngineOptions { Prefs = new MemoryPrefsStore() });
        GameManager.isLevelCompleted = true;
        KDMainMenuManager.isFromGamePlay = true;
        KDLevelsSelection.isShowTrolleySelection = true;
        Assert.Equal((true, true, true), Flags()); // set, and read back in the engine that set them

        using var second = new Engine(new EngineOptions { Prefs = new MemoryPrefsStore() });
        Assert.Equal((false, false, false), Flags());
        // Setting just one flag gives the second engine a pattern that cannot be confused with the
        // first engine's.
        KDMainMenuManager.isFromGamePlay = true;

        first.MakeCurrent();
        Assert.Equal((true, true, true), Flags()); // still the first engine's own
        second.MakeCurrent();
        Assert.Equal((false, true, false), Flags());
    }
}
