using System.Numerics;
using Furrow.Game.Content.Art;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// The three shared worlds. The parking ground is a big fenced lot the training courses are laid out on;
/// the off-road world is a valley of dirt roads between a cattle farm, a farmer's house, a market, a horse
/// farm and a sawmill, with a lake and a river beside the roads and animals grazing by them; the farm is a
/// yard with its barn and tool shed, the working field north of it, a hay meadow and the fuel pump.
/// </summary>
public static class CampaignMaps
{
    private static Vector2 P(float x, float z) => new(x, z);
    private static Vector2[] L(params Vector2[] p) => p;

    // ================================================================ parking ground

    /// <summary>The lot's asphalt: X and Z half sizes.</summary>
    public const float LotHalfX = 72, LotHalfZ = 52;

    public static readonly MapDesign Parking = BuildParking();

    private static MapDesign BuildParking()
    {
        var markings = new List<Vector2[]>();
        // Bays along the north and south edges, and the lines that close them.
        for (var x = -66f; x <= 66; x += 4f)
        {
            markings.Add(L(P(x, 44), P(x, 50)));
            markings.Add(L(P(x, -50), P(x, -44)));
        }
        markings.Add(L(P(-66, 44), P(66, 44)));
        markings.Add(L(P(-66, -44), P(66, -44)));
        var props = new List<Prop>();
        for (var x = -64f; x <= 64; x += 16f)
        {
            props.Add(new Prop(PropKind.LampPost, new Pose(x, 54.5f, 180)));
            props.Add(new Prop(PropKind.LampPost, new Pose(x, -54.5f, 0)));
        }
        foreach (var z in new[] { -30f, 0f, 30f })
        {
            props.Add(new Prop(PropKind.LampPost, new Pose(-74.5f, z, 90)));
            props.Add(new Prop(PropKind.LampPost, new Pose(74.5f, z, 270)));
        }
        // Cars parked in some northern bays (solid; the courses keep south of them).
        var carColours = new[] { "#C8302A", "#2E6DB4", "#E8E8E8", "#2F7D32", "#3A3A3A", "#F2C12E" };
        var k = 0;
        foreach (var x in new[] { -62f, -54f, -46f, -26f, -18f, 6f, 14f, 38f, 54f, 62f })
            props.Add(new Prop(PropKind.Car, new Pose(x, 47.2f, 0), 1f, carColours[k++ % carColours.Length]));
        props.AddRange(new[]
        {
            new Prop(PropKind.Office, new Pose(-36, 70, 180)),
            new Prop(PropKind.Warehouse, new Pose(30, 72, 180)),
            new Prop(PropKind.SignBoard, new Pose(-8, -58, 0), 1.2f, "#2E6DB4")
            {
                Face = new SignFace(SignStyle.Course, "DRIVING|SCHOOL"), Back = new SignFace(SignStyle.Course, "DRIVING|SCHOOL"),
            },
            new Prop(PropKind.WaterTower, new Pose(92, 40, 0)),
            new Prop(PropKind.Shed, new Pose(95, -20, 270)),
            new Prop(PropKind.Bench, new Pose(-50, 61, 180)),
            new Prop(PropKind.Bench, new Pose(-22, 61, 180)),
        });
        return new MapDesign
        {
            Name = "ParkingMap",
            Size = 520,
            GroundColour = "#6FA84A",
            Ground = new[]
            {
                new GroundPatch(new Pose(0, 0, 0), new Vector2(LotHalfX * 2 + 4, LotHalfZ * 2 + 4), "#B9B4A8", 0.015f, GroundKind.Gravel),   // kerb
                new GroundPatch(new Pose(0, 0, 0), new Vector2(LotHalfX * 2, LotHalfZ * 2), "#55595E", 0.03f, GroundKind.Asphalt),          // asphalt
                new GroundPatch(new Pose(-36, 62, 0), new Vector2(40, 12), "#A8A296", 0.02f, GroundKind.Gravel, 1.5f),     // forecourt
            },
            Roads = new[]
            {
                new Road("Access", L(P(0, -54), P(0, -90), P(-40, -130), P(-60, -230)), 8, RoadSurface.Asphalt, 30, CentreLine: true, EdgeLines: true),
            },
            Markings = markings,
            Fences = new[]
            {
                L(P(-76, -56), P(-6, -56)), L(P(6, -56), P(76, -56)), L(P(76, -56), P(76, 56)),
                L(P(76, 56), P(-76, 56)), L(P(-76, 56), P(-76, -56)),
            },
            Props = props,
            Water = new[] { new Volume("Pond", "Water", new Pose(-120, -10, 20), new Vector2(34, 22)) },
            Woods = new[]
            {
                new Wood(P(-130, 60), 45, 40, 1), new Wood(P(130, 70), 50, 40, 2, Pines: true), new Wood(P(140, -70), 50, 40, 3),
                new Wood(P(-140, -80), 50, 40, 4, Pines: true), new Wood(P(0, 130), 60, 45, 5), new Wood(P(40, -130), 50, 35, 6),
            },
            Hills = new[]
            {
                new Hill(P(-200, 160), 90, 34), new Hill(P(60, 230), 110, 42, "#76A651"), new Hill(P(230, 40), 90, 30),
                new Hill(P(210, -200), 100, 38, "#6A9A45"), new Hill(P(-230, -150), 95, 36),
            },
        };
    }

    // ================================================================ off-road world

    public static readonly Vector2 Hub = P(0, 0);
    // Yards: centre, and the entrance the road reaches.
    public static readonly Vector2 CattleFarm = P(-160, -120), CattleGate = P(-140, -120);
    public static readonly Vector2 FarmerHouse = P(150, 148), FarmerGate = P(150, 133);
    public static readonly Vector2 Market = P(180, -120), MarketGate = P(160, -120);
    public static readonly Vector2 HorseFarm = P(-150, 160), HorseGate = P(-130, 160);
    public static readonly Vector2 Sawmill = P(0, -233), SawmillGate = P(0, -215);

    /// <summary>Control points of the off-road roads from the hub out (the same points make the level routes).</summary>
    public static readonly Vector2[] HubToCattle = { Hub, P(-50, -25), P(-100, -70), P(-125, -120), CattleGate };
    public static readonly Vector2[] HubToFarmer = { Hub, P(40, 40), P(100, 90), P(150, 110), FarmerGate };
    public static readonly Vector2[] HubToMarket = { Hub, P(60, -40), P(110, -100), P(140, -120), MarketGate };
    public static readonly Vector2[] HubToHorse = { Hub, P(-40, 50), P(-90, 120), P(-115, 160), HorseGate };
    public static readonly Vector2[] HubToSawmill = { Hub, P(10, -80), P(-10, -150), SawmillGate };
    public static readonly Vector2[] RiverRoad = { P(150, 110), P(200, 95), P(215, 40), P(215, -40), P(190, -95), P(180, -100) };
    public const float OffRoadCorner = 18f;
    public const float RiverX = 248f, RiverWidth = 20f, BridgeZ = 0f;

    public static readonly MapDesign OffRoad = BuildOffRoad();

    private static MapDesign BuildOffRoad()
    {
        const float w = 7f;
        var roads = new[]
        {
            new Road("HubToCattle", HubToCattle, w, RoadSurface.Dirt, OffRoadCorner),
            new Road("HubToFarmer", HubToFarmer, w, RoadSurface.Dirt, OffRoadCorner),
            new Road("HubToMarket", HubToMarket, w, RoadSurface.Dirt, OffRoadCorner),
            new Road("HubToHorse", HubToHorse, w, RoadSurface.Dirt, OffRoadCorner),
            new Road("HubToSawmill", HubToSawmill, w, RoadSurface.Dirt, OffRoadCorner),
            new Road("RiverRoad", RiverRoad, w, RoadSurface.Gravel, OffRoadCorner),
            new Road("BridgeRoad", L(P(215, 0), P(300, 0), P(330, 30)), w, RoadSurface.Gravel, OffRoadCorner),
            // Farm tracks inside the yards.
            new Road("CattleYard", L(CattleGate, CattleFarm), 9, RoadSurface.Gravel, 0),
            new Road("FarmerYard", L(FarmerGate, FarmerHouse), 9, RoadSurface.Gravel, 0),
            new Road("HorseYard", L(HorseGate, HorseFarm), 9, RoadSurface.Gravel, 0),
            new Road("MarketYard", L(MarketGate, Market), 9, RoadSurface.Gravel, 0),
            new Road("SawmillYard", L(SawmillGate, Sawmill), 9, RoadSurface.Gravel, 0),
        };

        var props = new List<Prop>
        {
            new(PropKind.SignBoard, new Pose(14, 3, 250), 1.2f, "#2F6B3A")
            {
                Face = SignFace.Directions(new Pose(14, 3, 250), ("CATTLE FARM", CattleGate), ("MARKET", MarketGate), ("SAWMILL", SawmillGate)),
                Back = SignFace.DirectionsBehind(new Pose(14, 3, 250), ("CATTLE FARM", CattleGate), ("MARKET", MarketGate), ("SAWMILL", SawmillGate)),
            },
            new(PropKind.SignBoard, new Pose(-4, 18, 160), 1.2f, "#2F6B3A")
            {
                Face = SignFace.Directions(new Pose(-4, 18, 160), ("HORSE FARM", HorseGate), ("FARMHOUSE", FarmerGate)),
                Back = SignFace.DirectionsBehind(new Pose(-4, 18, 160), ("HORSE FARM", HorseGate), ("FARMHOUSE", FarmerGate)),
            },
            // Cattle farm: barn and cow shed at the back of the yard, silos beside it.
            new(PropKind.Barn, new Pose(-172, -108, 180)),
            new(PropKind.Stable, new Pose(-166, -134, 0), 1f, "#A3322B"),
            new(PropKind.Silo, new Pose(-188, -100, 0)),
            new(PropKind.Silo, new Pose(-188, -92, 0), 0.8f),
            new(PropKind.Trough, new Pose(-150, -131, 0)),
            new(PropKind.HayBale, new Pose(-176, -124, 0)), new(PropKind.HayBale, new Pose(-176, -121.6f, 0)),
            // Farmer's house with its well and flower beds.
            new(PropKind.House, new Pose(150, 172, 180), 1.2f, "#8A3A2E"),
            new(PropKind.Well, new Pose(138, 158, 0)),
            new(PropKind.Shed, new Pose(164, 158, 270)),
            new(PropKind.Bench, new Pose(142, 166, 180)),
            // Market: stalls round the square, a warehouse behind.
            new(PropKind.MarketStall, new Pose(188, -108, 180), 1f, "#D23B2E"),
            new(PropKind.MarketStall, new Pose(180, -108, 180), 1f, "#2E6DB4"),
            new(PropKind.MarketStall, new Pose(188, -132, 0), 1f, "#2F7D32"),
            new(PropKind.MarketStall, new Pose(180, -132, 0), 1f, "#F2B33D"),
            new(PropKind.Warehouse, new Pose(210, -120, 270)),
            new(PropKind.Crate, new Pose(196, -110, 10)), new(PropKind.Crate, new Pose(197, -128, 40)),
            new(PropKind.Farmer, new Pose(186, -113, 200)), new(PropKind.Farmer, new Pose(183, -127, 20)),
            // Horse farm: stable and tack shed.
            new(PropKind.Stable, new Pose(-152, 178, 180)),
            new(PropKind.Shed, new Pose(-172, 152, 90)),
            new(PropKind.Trough, new Pose(-140, 172, 90)),
            // Sawmill: log piles and the saw shed.
            new(PropKind.LogPile, new Pose(-12, -240, 90)), new(PropKind.LogPile, new Pose(-12, -228, 90)),
            new(PropKind.LogPile, new Pose(13, -244, 90)),
            new(PropKind.Shed, new Pose(14, -230, 270)),
            // The hamlet over the river.
            new(PropKind.House, new Pose(312, 18, 200), 1f, "#2F5E8C"),
            new(PropKind.House, new Pose(330, -12, 250), 1f, "#5B3A29"),
            new(PropKind.Windmill, new Pose(290, 40, 0)),
        };
        // Animals in the cattle farm's pen and the horse farm's paddock (behind fences).
        for (var i = 0; i < 6; i++) props.Add(new Prop(PropKind.Cow, new Pose(-178 + i * 4.5f, -150 + (i % 2) * 4, i * 55)));
        for (var i = 0; i < 4; i++) props.Add(new Prop(PropKind.Horse, new Pose(-180 + i * 6, 188 + (i % 2) * 5, i * 70 + 20)));
        for (var i = 0; i < 5; i++) props.Add(new Prop(PropKind.Sheep, new Pose(120 + i * 3, 190 + (i % 2) * 3, i * 40)));

        return new MapDesign
        {
            Name = "OffRoadMap",
            Size = 720,
            GroundColour = "#72A64C",
            Roads = roads,
            Junctions = new[] { (Hub, 7f), (P(150, 110), 6f), (P(180, -100), 6f), (P(215, 0), 6f) },
            Water = new[]
            {
                // The lake beside the road to the cattle farm.
                new Volume("Lake", "Water", new Pose(-62, -64, 228), new Vector2(20, 38)),
                // The river along the east, on both sides of the bridge.
                new Volume("RiverSouth", "Water", new Pose(RiverX, -180, 0), new Vector2(RiverWidth, 348)),
                new Volume("RiverNorth", "Water", new Pose(RiverX, 180, 0), new Vector2(RiverWidth, 348)),
                // A pond by the horse farm road.
                new Volume("Pond", "Water", new Pose(-60, 134, 30), new Vector2(16, 24)),
            },
            Bridges = new[] { new BridgeSpec(new Pose(RiverX, BridgeZ, 90), RiverWidth + 10, 8, true) },
            Yards = new[]
            {
                new Yard("CattleYard", CattleFarm + P(-4, 0), P(44, 34), "#A38F6E", CattleGate, 9),
                new Yard("FarmerYard", P(150, 150), P(32, 34), "#A89A7E", FarmerGate, 9),
                new Yard("MarketYard", P(182, -120), P(44, 40), "#B9A98E", MarketGate, 9),
                new Yard("HorseYard", HorseFarm + P(-4, 0), P(44, 34), "#A38F6E", HorseGate, 9),
                new Yard("SawmillYard", P(0, -234), P(40, 38), "#9C8466", SawmillGate, 9),
            },
            Fences = new[]
            {
                // The cattle pen and the horse paddock behind their yards.
                L(P(-186, -137), P(-186, -158), P(-150, -158), P(-150, -137)),
                L(P(-186, 177), P(-186, 200), P(-150, 200), P(-150, 177)),
                L(P(112, 182), P(112, 200), P(136, 200), P(136, 182), P(112, 182)),
            },
            Props = props,
            AnimalZones = new[]
            {
                new Volume("CowCrossing", "Animals", new Pose(70, 65, 50), new Vector2(26, 44)),
                new Volume("HorsePasture", "Animals", new Pose(-65, 85, 325), new Vector2(26, 44)),
                new Volume("SawmillPasture", "Animals", new Pose(4, -115, 355), new Vector2(26, 40)),
            },
            Animals = new[]
            {
                new Obstacle(ObstacleKind.Cow, new Pose(60, 72, 140)),
                new Obstacle(ObstacleKind.Cow, new Pose(82, 58, 20)),
                new Obstacle(ObstacleKind.Cow, new Pose(66, 46, 300)),
                new Obstacle(ObstacleKind.Horse, new Pose(-75, 78, 60)),
                new Obstacle(ObstacleKind.Horse, new Pose(-55, 96, 200)),
                new Obstacle(ObstacleKind.Cow, new Pose(15, -118, 100)),
                new Obstacle(ObstacleKind.Cow, new Pose(-8, -105, 260)),
            },
            Woods = new[]
            {
                new Wood(P(-60, -190), 55, 60, 11, Pines: true), new Wood(P(80, 200), 70, 55, 12),
                new Wood(P(-240, -20), 70, 55, 13), new Wood(P(120, -230), 60, 45, 14, Pines: true),
                new Wood(P(-230, 250), 70, 45, 15), new Wood(P(60, -170), 40, 25, 16),
                new Wood(P(-90, 20), 35, 22, 17), new Wood(P(90, 20), 35, 22, 18),
                new Wood(P(300, 200), 60, 40, 19, Pines: true), new Wood(P(300, -220), 60, 40, 20),
                new Wood(P(-20, 230), 70, 40, 21), new Wood(P(-270, -260), 70, 40, 22, Pines: true),
            },
            Hills = new[]
            {
                new Hill(P(-330, 60), 110, 45), new Hill(P(-170, 350), 120, 50, "#76A651"), new Hill(P(200, 330), 110, 44),
                new Hill(P(340, -120), 100, 40, "#6A9A45"), new Hill(P(-200, -330), 120, 48), new Hill(P(120, -330), 100, 36),
                new Hill(P(-210, 40), 30, 9), new Hill(P(70, -120), 28, 7, "#7CAE55"),
            },
        };
    }

    // ================================================================ farm

    /// <summary>The working field: 12 tiles across by 80 along, 1.5 m each (960 tiles); long lanes mean few turns.</summary>
    public static readonly FieldSpec FarmField = new(P(0, 100), 12, 80, 1.5f);
    public static readonly Vector2 YardCentre = P(0, -25);
    public static readonly Vector2 YardNorthExit = P(0, -5), YardWestExit = P(-35, -25), YardEastExit = P(35, -25);
    public static readonly Vector2 FuelPump = P(112, 14);
    /// <summary>Where the four tools stand, in the order of the tractor's tool slots.</summary>
    public static readonly Pose[] ToolSpots = { new(-9, -16, 0), new(-3, -16, 0), new(3, -16, 0), new(9, -16, 0) };
    /// <summary>The fuel pump island stands this far to the right of the lane's end.</summary>
    public const float PumpOffset = 4.2f;
    public const float FuelLaneYaw = 20f;
    /// <summary>The hay meadow west of the yard where the fodder bales lie.</summary>
    public static readonly Vector2 Meadow = P(-95, 70);

    public static readonly MapDesign Farm = BuildFarm();

    private static MapDesign BuildFarm()
    {
        var f = FarmField;
        var props = new List<Prop>
        {
            new(PropKind.Barn, new Pose(-24, -36, 0)),
            new(PropKind.Silo, new Pose(-36, -38, 0)), new(PropKind.Silo, new Pose(-36, -30, 0), 0.8f),
            new(PropKind.Shed, new Pose(0, -40, 0), 1.9f),
            new(PropKind.House, new Pose(0, -62, 0), 1.2f, "#5B3A29"),
            new(PropKind.Well, new Pose(-12, -54, 0)),
            new(PropKind.WaterTower, new Pose(44, -50, 0)),
            new(PropKind.Windmill, new Pose(-60, 10, 0)),
            new(PropKind.FuelStation, new Pose(FuelPump + Geo.Side(FuelLaneYaw) * PumpOffset, FuelLaneYaw)),
            new(PropKind.SignBoard, new Pose(16, 3, 180), 1f, "#2F6B3A") { Face = new SignFace(SignStyle.Farm, FarmName), Back = new SignFace(SignStyle.Farm, FarmName) },
            new(PropKind.HayBale, new Pose(-30, -12, 0)), new(PropKind.HayBale, new Pose(-28, -12, 0)), new(PropKind.HayBale, new Pose(-29, -10, 0)),
            new(PropKind.Trough, new Pose(-8, -40, 90)),
        };
        for (var i = 0; i < 4; i++) props.Add(new Prop(PropKind.Cow, new Pose(-70 + i * 5, -55 + (i % 2) * 4, i * 60 + 30)));
        for (var i = 0; i < 6; i++) props.Add(new Prop(PropKind.Sheep, new Pose(60 + i * 3, -60 + (i % 3) * 3, i * 50)));
        return new MapDesign
        {
            Name = "FarmingMap",
            Size = 560,
            GroundColour = "#6FA84A",
            Roads = new[]
            {
                new Road("FieldLane", L(YardNorthExit, P(0, 22)), 6, RoadSurface.Dirt, 0),
                new Road("WestLane", L(YardWestExit, P(-70, -25), P(-95, 15), P(-95, 40)), 6, RoadSurface.Dirt, 14),
                new Road("EastLane", L(YardEastExit, P(80, -25), P(105, -5), FuelPump), 6, RoadSurface.Dirt, 14),
                new Road("FarmAccess", L(P(0, -45), P(0, -90), P(30, -140), P(30, -250)), 7, RoadSurface.Asphalt, 30, CentreLine: true),
                new Road("MeadowLane", L(P(-95, 40), P(-150, 40), P(-170, 80), P(-170, 160)), 6, RoadSurface.Dirt, 14),
            },
            Ground = new[]
            {
                new GroundPatch(new Pose(YardCentre, 0), P(70, 40), "#B19A78", 0.02f, GroundKind.Dirt, 3f),
                new GroundPatch(new Pose(f.Centre, 0), P(f.Width + 44, f.Depth + 44), "#7E8F4C", 0.012f, GroundKind.Grass, 6f),  // headland grass
                new GroundPatch(new Pose(f.Centre, 0), P(f.Width + 2, f.Depth + 2), "#6E5434", 0.018f, GroundKind.Soil),   // the field's soil
                new GroundPatch(new Pose(Meadow, 0), P(44, 64), "#9DB257", 0.014f, GroundKind.Grass, 7f),
                new GroundPatch(new Pose(-60, -58, 0), P(34, 22), "#7AA84E", 0.014f, GroundKind.Grass, 5f),
                new GroundPatch(new Pose(70, 50, 0), P(40, 60), "#C9B24A", 0.014f, GroundKind.Grass, 1.5f),   // a ripe neighbour field
                new GroundPatch(new Pose(-65, 150, 0), P(40, 50), "#5E8F3A", 0.014f, GroundKind.Grass, 7f),
            },
            Fences = new[]
            {
                // The yard: a wide gateway north to the field, and lanes out west and east.
                L(P(-12, -5), P(-35, -5), P(-35, -20)), L(P(-35, -30), P(-35, -45), P(35, -45), P(35, -30)),
                L(P(35, -20), P(35, -5), P(12, -5)),
                // Paddocks.
                L(P(-80, -45), P(-80, -70), P(-45, -70), P(-45, -45)),
                L(P(55, -70), P(85, -70), P(85, -45), P(55, -45), P(55, -70)),
            },
            Hedges = new[]
            {
                // Round the field, well clear of the headlands where the tractor turns.
                L(P(-16, 12), P(-32, 12), P(-32, 190), P(32, 190), P(32, 12), P(16, 12)),
            },
            Water = new[] { new Volume("Pond", "Water", new Pose(58, 110, 0), new Vector2(22, 30)) },
            Props = props,
            Woods = new[]
            {
                new Wood(P(-120, -80), 50, 40, 31), new Wood(P(120, 120), 60, 45, 32, Pines: true),
                new Wood(P(0, 210), 70, 50, 33), new Wood(P(-190, 0), 40, 25, 34, Pines: true),
                new Wood(P(150, -100), 50, 35, 35), new Wood(P(-80, 200), 50, 30, 36),
            },
            Hills = new[]
            {
                new Hill(P(-295, 150), 100, 40), new Hill(P(220, 220), 110, 44, "#76A651"), new Hill(P(240, -160), 90, 34),
                new Hill(P(-220, -210), 100, 40, "#6A9A45"), new Hill(P(60, 300), 110, 42),
            },
            Field = f,
            ToolSpots = ToolSpots,
        };
    }

    /// <summary>The name on the farm's sign, two lines.</summary>
    public const string FarmName = "BRAMBLE HILL|FARM";

    /// <summary>The off-road world's places by name, for the signs that point to them and greet arrivals.</summary>
    public static readonly (string Name, Vector2 At)[] Places =
    {
        ("CATTLE FARM", CattleFarm), ("FARMHOUSE", FarmerHouse), ("MARKET", Market), ("HORSE FARM", HorseFarm), ("SAWMILL", Sawmill),
    };

    /// <summary>The place a point lies in or at the gate of (within 40 m of its centre), or null.</summary>
    public static string? PlaceName(Vector2 p)
    {
        var best = Places.MinBy(place => Vector2.Distance(place.At, p));
        return Vector2.Distance(best.At, p) < 40 ? best.Name : null;
    }

    /// <summary>The three shared worlds by the world a level is played in.</summary>
    public static MapDesign? For(LevelWorld world) => world switch
    {
        LevelWorld.Parking => Parking,
        LevelWorld.OffRoad => OffRoad,
        LevelWorld.Farm => Farm,
        _ => null,
    };
}
