using System.Numerics;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Level;
using Xunit;

namespace Furrow.Game.Tests.Campaign;

public class LayoutValidationTests
{
    [Fact]
    public void The_campaign_designs_and_maps_pass_their_checks()
    {
        CampaignValidation.Validate(CampaignLevels.All);
        foreach (var m in new[] { CampaignMaps.Parking, CampaignMaps.OffRoad, CampaignMaps.Farm }) CampaignValidation.ValidateMap(m);
    }
}
