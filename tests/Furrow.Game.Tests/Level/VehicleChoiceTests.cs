namespace Furrow.Game.Tests.Level;

using Furrow.Engine;
using Furrow.Game.State;
using Furrow.Game.World;
using Xunit;

public class VehicleChoiceTests
{
    [Theory]
    // stored tractor, bought, stored trolley, bought → the tractor and trolley played
    [InlineData(3, true, 2, true, 3, 2)]
    [InlineData(3, false, 0, false, 0, 0)]   // a locked tractor browsed to in the garage
    [InlineData(0, false, 2, false, 0, 0)]   // a locked trolley browsed to, then a level without trolley and next…
    [InlineData(2, true, 3, false, 2, 0)]
    [InlineData(9, false, 7, false, 0, 0)]   // no such models
    [InlineData(-1, false, -4, false, 0, 0)]
    [InlineData(4, false, 1, true, 0, 1)]
    public void A_level_plays_only_vehicles_the_player_owns_and_corrects_the_stored_choice(int tractor, bool tractorBought, int trolley, bool trolleyBought, int playedTractor, int playedTrolley)
    {
        // Level 19 starts with its trolley hitched: the trolley must be pinned to the tractor in play.
        using var f = new PlayFixture(19, tractor, trolley, owned: false, prefs: p =>
        {
            if (tractorBought) p.SetInt(StoredKeys.TractorUnlockKeys[tractor], 1);
            if (trolleyBought) p.SetInt(StoredKeys.TrolleyUnlockKeys[trolley], 1);
        });
        var gm = f.Gm;

        Assert.Equal((playedTractor, playedTrolley), (gm.KDCurrentTractor, gm.KDCurrentTrolley));
        for (var i = 0; i < gm.KDTractors.Length; i++) Assert.Equal(i == playedTractor, gm.KDTractors[i].ActiveSelf);
        for (var i = 0; i < gm.KDTrolleies.Length; i++) Assert.Equal(i == playedTrolley, gm.KDTrolleies[i].ActiveSelf);
        var trailer = gm.KDTrolleies[playedTrolley].GetComponent<KDTrailer>()!;
        Assert.Same(gm.KDTractors[playedTractor].GetComponent<Rigidbody>(), trailer.Joint.ConnectedBody);
        Assert.Same(trailer, gm.CurrentVehicle!.AttachedTrailer);

        Assert.Equal(playedTractor, f.Prefs.GetInt(StoredKeys.CurrentTractor));
        Assert.Equal(playedTrolley, f.Prefs.GetInt(StoredKeys.CurrentTrolley));

        bool Logged(string key) => f.Engine.Log.Lines.Any(l => l.Contains($"\"{key}\"", StringComparison.Ordinal));
        Assert.Equal(tractor != playedTractor, Logged(StoredKeys.CurrentTractor));
        Assert.Equal(trolley != playedTrolley, Logged(StoredKeys.CurrentTrolley));
    }
}
