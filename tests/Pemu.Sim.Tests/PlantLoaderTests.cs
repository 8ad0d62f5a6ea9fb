using Pemu.Sim.Plant;

namespace Pemu.Sim.Tests;

/// <summary>A broken plant is refused with a message that names what to fix; the demo plant loads.</summary>
public sealed class PlantLoaderTests
{
    private static PlantData Small() => new()
    {
        Sites = [new SiteData { Url = "main", Name = "Main" }],
        Assets =
        [
            new AssetData
            {
                Id = 1, Site = "main", Name = "Pump", Markers = [1],
                Properties = [new PropertyData { Id = 10, Name = "Pressure", Type = "MEASUREMENT", Node = "PT1", Live = new LiveBehaviour { Kind = "ramp", From = 1, To = 2 } }],
            },
        ],
    };

    public static TheoryData<string, Action<PlantData>> Broken => new()
    {
        { "asset id 1 is used twice", p => p.Assets.Add(new AssetData { Id = 1, Site = "main", Name = "Again" }) },
        { "unknown site 'nowhere'", p => p.Assets[0].Site = "nowhere" },
        { "reference to property 99 of asset 1", p => p.Assets[0].Properties.Add(new PropertyData { Ref = new PropertyRef { Asset = 1, Id = 99 } }) },
        { "unknown type 'GAUGE'", p => p.Assets[0].Properties[0].Type = "GAUGE" },
        { "has no live child", p => p.Assets[0].Properties.Add(new PropertyData { Id = 11, Name = "Note", Type = "TEXT", Node = "N" }) },
        { "must be #RRGGBB", p => p.DisplayRules.Add(new DisplayRule { Id = 1, Type = "STATUS", Name = "Run", Zero = "red" }) },
        { "function must be id|id|code", p => p.DisplayRules.Add(new DisplayRule { Id = 2, Type = "COMP", Name = "Diff", Function = "1|x|-" }) },
        { "clashes with the version element", p => p.Server.Settings["version"] = "2" },
        { "full name must be a location path", p => p.Assets[0].FullName = "Somewhere" },
        { "is defined twice", p => p.Assets.Add(new AssetData { Id = 2, Site = "main", Name = "Twin",
            Properties = [new PropertyData { Id = 10, Name = "Pressure", Type = "MEASUREMENT", Node = "PT1", Source = 1, Live = new LiveBehaviour { Kind = "sine" } }] }) },
        { "not a valid element name", p => p.UserSettings["u"] = new() { ["bad name"] = "1" } },
        { "unknown live kind 'wobble'", p => p.Assets[0].Properties[0].Live!.Kind = "wobble" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenPlantIsRefusedWithItsProblem(string problem, Action<PlantData> breakIt)
    {
        Assert.NotNull(PlantLoader.Build(Small(), Path.GetTempPath()));
        var plant = Small();
        breakIt(plant);
        var ex = Assert.Throws<PlantDataException>(() => PlantLoader.Build(plant, Path.GetTempPath()));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void AMissingFolderSaysWhereThePlantIsExpected()
    {
        var ex = Assert.Throws<PlantDataException>(() => PlantLoader.Load(Path.Combine(Path.GetTempPath(), "no-plant-here")));
        Assert.Contains("--data", ex.Message);
    }

    [Fact]
    public void TheDemoPlantLoadsWithReferencesResolved()
    {
        var plant = PlantLoader.Load(SimOptions.DemoDirectory);
        var motor = plant.FindAsset(102)!;
        var copy = motor.Properties.Single(p => p.Id == 10);
        Assert.Equal(("reference", 101, "Pump P-101"), (copy.Class, copy.Source, copy.SourceName));
        Assert.Equal("101:10:PT101.PV", Plant.Plant.PointCode(copy));
        Assert.Equal(plant.Points.Count, plant.Points.Select(p => p.Code).Distinct().Count());
    }
}
