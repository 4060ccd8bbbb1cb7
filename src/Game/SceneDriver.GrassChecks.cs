using System.Collections;
using System.Numerics;
using Engine;

namespace GameApp;

// The patch seen from above, across the terrain light map's dark band; and the spot of grass the passing hero never
// comes near, which must hold still while the blades round him move.
internal sealed partial class SceneDriver
{
    private IEnumerator GrassBandSteps()
    {
        var c = SampleGrass.PatchCentre;
        Place(Near, c.X + 8f, c.Z);
        Still!.Target = c;
        Still.Angle = -90f;
        Still.Radius = 1.5f;
        Still.Height = 6f;
        yield return new WaitSeconds(0.25f);
        var min = c.X - SampleGrass.PatchSize / 2f;
        var texel = SampleGrass.PatchSize / 32f;
        LogSpot("grass-band", "band", new Vector3(min + (SampleGrass.BandFrom + SampleGrass.BandTo) / 2f * texel, 0.1f, c.Z));
        LogSpot("grass-band", "lit", new Vector3(min + SampleGrass.BandFrom / 2f * texel, 0.1f, c.Z));
        yield return Shot("grass-band");
    }

    /// <summary>The near edge of the patch, in front of the hero's two places and far outside the bend radius of both.</summary>
    private static void LogStillGrass(string shot)
    {
        var c = SampleGrass.PatchCentre;
        LogSpot(shot, "still", new Vector3(c.X, 0.1f, c.Z - 2.4f));
    }
}
