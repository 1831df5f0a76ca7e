using Xunit;

namespace Furrow.Game.Tests.Frontend;

/// <summary>
/// A menu screen the player only looks at allocates nothing a frame on the game's thread: the main menu (its
/// banner advert refreshing, its farmyard turning), the level selection and a garage. Runs with the driving
/// tests' collection, alone, for the same reason (the advert and analytics services are one per process).
/// </summary>
[Collection(nameof(Campaign.SteadyFrameAllocationTests))]
public sealed class MenuSteadyFrameTests
{
    [Fact]
    public void A_still_menu_screen_allocates_nothing_a_frame()
    {
        using var w = new MenuWorld();
        var parts = w.OpenMenu();
        var screens = new (string Name, Action Open)[]
        {
            ("main menu", () => { }),
            ("level selection", () => { parts.Levels.KDLevelSelectionPanel!.SetActive(true); parts.Menu.KDMainMenuPanel!.SetActive(false); }),
            ("tractor garage", () =>
            {
                // The shipped cross-promotion pop-up would open over the garage on this first level click.
                parts.Levels.cppopUpAd!.GameObject.SetActive(false);
                parts.Levels.OnLevelButtonClick(4);
            }),
        };
        foreach (var (name, open) in screens)
        {
            open();
            w.Engine.RunSeconds(2); // the screen settles: panels slide in, first uses of code run
            long allocated = 0;
            var allocating = new List<string>();
            for (var frame = 0; frame < 300; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                w.Engine.Step(1 / 60f);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                if (bytes > 0 && allocating.Count < 5) allocating.Add($"{bytes} B in frame {frame}");
            }
            Assert.True(allocated == 0, $"{name}: {allocated} bytes over 300 frames: {string.Join(", ", allocating)}");
        }
    }
}
