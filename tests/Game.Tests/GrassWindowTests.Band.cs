using static Game.Tests.Pictures;

namespace Game.Tests;

// The terrain light map's dark band on the grass seen from above, and grass far from the passing hero holding still.
public partial class GrassWindowTests
{
    // A blade in the light map's shade: green over red and blue, but darker than a lit blade.
    private static bool IsShadedBlade(byte r, byte g, byte b) => g is > 25 and < 110 && g > r + 12 && g > b + 12;

    [WindowFact]
    public void Grass_in_the_terrain_light_maps_dark_band_is_darker()
    {
        var output = Output();
        var image = scene.Image("grass-band");
        var band = Around(output, image, "grass-band", "band", 0.035);
        var lit = Around(output, image, "grass-band", "lit", 0.035);
        var litBlades = Count(image, lit, IsBlade);
        Assert.True(litBlades > Area(lit) / 10, $"lit blades on {litBlades} of {Area(lit)} pixels");
        Assert.True(Count(image, band, IsBlade) < litBlades / 4, $"bright blades in the band: {Count(image, band, IsBlade)}, outside {litBlades}");
        Assert.True(Count(image, band, IsShadedBlade) > Area(band) / 10, $"shaded blades on {Count(image, band, IsShadedBlade)} of {Area(band)} pixels");
    }

    [WindowFact]
    public void Grass_far_from_the_passing_hero_holds_still()
    {
        var output = Output();
        var before = scene.Image("grass-bend");
        var box = Around(output, before, "grass-bend", "still", 0.04);
        Assert.True(Count(before, box, IsBlade) > Area(box) / 10, "no grass at the still spot");
        var changed = Changed(before, scene.Image("grass-bend-moved"), box);
        Assert.True(changed < Area(box) / 200, $"{changed} of {Area(box)} pixels changed far from the hero");
    }
}
