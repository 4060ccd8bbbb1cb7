using System.Numerics;
using Engine.Rendering;

namespace GameFramework;

/// <summary>An authored shadow quality record the display settings copy into the pipeline asset.</summary>
[Serializable]
public sealed class ShadowQualitySetting
{
    public bool supportShadow = true;
    public int shadowResolution = 2048;
    public float maxShadowDistance = 100f;
    public ShadowCascadesOption cascadesOption = ShadowCascadesOption.NoCascades;
    public float cascade2Split = 0.25f;
    public Vector3 cascade4Split = new(0.067f, 0.2f, 0.467f);
    public float depthBias = 1f;
    public float normalBias = 1f;
}
