/*
 * Animates one shader float on a material that belongs to this image alone. OnStart swaps that
 * material in through OwnMaterial.Take, each frame then moves the value and writes it, and
 * OnDestroyed hands the earlier material back through OwnMaterial.Give.
 */
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using GameFramework;

namespace Omrel;

/// <summary>A shimmer over an image: "_Offset" runs back and forth between -0.1 and 1.5 at one unit a second.</summary>
[ScriptBound]
public class ImageFadeEffect : Behaviour
{
    public const string Keyword = "_UI_SHIMMER";
    public const float Low = -0.1f, High = 1.5f;

#pragma warning disable IDE1006 // the names the templates use
    public bool inEffect = true;
    [Engine.Assets.NotStored] public Material? material;
    public float tick;
    public int factor;
    public static readonly int offsetId = Shader.PropertyToID("_Offset");
    public static readonly int inOutId = Shader.PropertyToID("_InOut");
#pragma warning restore IDE1006

    private Material? _own;
    private Material? _original;
    private Graphic? _graphic;

    protected override void OnStart()
    {
        tick = Low;
        factor = 1;
        _graphic = SceneObject.GetComponent<Image>();
        if (_graphic is null) return;
        // Read before Take, which puts the copy on the graphic; read afterwards, this would be the
        // copy and nothing could be restored.
        _original = _graphic.CustomMaterial;
        material = OwnMaterial.Take(_graphic, ref _own);
        material?.EnableKeyword(Keyword);
        material?.SetFloat(inOutId, inEffect ? 0f : 1f);
    }

    protected override void OnFrame()
    {
        tick += Time.DeltaTime * factor;
        if (tick >= High)
        {
            // Clamped as the direction flips: 1.49 plus 0.02 gives 1.51, which becomes 1.5, and
            // the next frame moves down from there.
            tick = High;
            factor = -1;
        }
        else if (tick <= Low)
        {
            tick = Low;
            factor = 1;
        }
        material?.SetFloat(offsetId, tick);
    }

    protected override void OnDestroyed()
    {
        material = null;
        OwnMaterial.Give(_graphic, ref _own, _original);
    }
}
