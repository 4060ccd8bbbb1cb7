using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace GameApp;

/// <summary>
/// An interface panel in the bottom-right corner (Q shows and hides it through the scripts): sparks fly up out of a
/// dark mask whose stencil confines them to it, and beside it an image cut along a wavy edge that the scripts move.
/// Built under the interface root, which a camera of its own draws.
/// </summary>
internal static class SampleEffectsPanel
{
    public const string CanvasName = "UICanvas";
    public const string PanelName = "EffectsPanel";

    /// <summary>Size of the mask and of the wave image, in the canvas's reference pixels.</summary>
    public static readonly Vector2 BoxSize = new(190f, 150f);

    /// <summary>The sparks' colour (the window check looks for it).</summary>
    public static readonly Color SparkColor = new(1f, 0.85f, 0.2f, 1f);

    public static void Build(Transform canvas)
    {
        var panel = Node(PanelName, canvas, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(440f, 190f));
        var content = Node("Content", panel.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(440f, 190f));
        ((RectTransform)content.Transform).Pivot = Vector2.Zero;
        content.SetActive(false);

        var mask = Node("Mask", content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(20f, 20f), BoxSize);
        var shade = mask.AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.08f, 0.16f, 0.92f);
        shade.RaycastTarget = false;
        mask.AddComponent<StencilMask>();
        Sparks(mask.Transform);

        var wave = Node("Wave", content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(230f, 20f), BoxSize);
        var image = wave.AddComponent<RawImage>();
        image.Texture = Stripes();
        image.RaycastTarget = false;
        var material = new Material(Shader.Find(UIMaterials.DefaultShaderName), "wave");
        image.Material = material;
        var clip = wave.AddComponent<UIWaveClipScreenSpace>();
        clip.isClip = true;
        clip.axis = UIWaveClipScreenSpace.Axis.x;
        clip._ClipWaveThreshold = 0.6f;
        clip._Amplitude = 0.05f;
        clip._Frequency = 3f;
        clip._TimeSpeed = 0.5f;
        clip.AxisMin = Node("WaveLeft", wave.Transform, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.One).Transform;
        clip.AxisMax = Node("WaveRight", wave.Transform, new Vector2(1f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.One).Transform;
        clip.mats = [material];
    }

    private static SceneObject Node(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        obj.Layer = Layers.UI;
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    // Sparks rising from the bottom of the mask, twice as high as the mask: what leaves it is cut away.
    private static void Sparks(Transform mask)
    {
        var obj = SceneObject.Create<RectTransform>("Sparks", mask);
        obj.Layer = Layers.UI;
        obj.SetActive(false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 10f);
        rect.LocalRotation = MathEx.Euler(-90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.ScalingMode = ParticleScalingMode.Hierarchy;
        ps.Main.StartLifetime = 1.4f;
        ps.Main.StartSpeed = new MinMaxCurve(180f, 260f);
        ps.Main.StartSize = new MinMaxCurve(14f, 24f);
        ps.Main.StartColor = (Vector4)SparkColor;
        ps.Emission.RateOverTime = 40f;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        ps.Shape.Angle = 25f;
        ps.Shape.Radius = 40f;
        ps.UseAutoRandomSeed = true;
        var material = new Material(Shader.Find("Game/Effect"), "panel sparks");
        material.SetInt("_SrcBlend", (int)BlendMode.SrcAlpha);
        material.SetInt("_DstBlend", (int)BlendMode.One);
        material.SetFloat("_Fog", 0f);
        material.MainTexture = SampleEffects.SoftDot();
        obj.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        obj.SetActive(true);
    }

    // Diagonal stripes in two blues, so the wavy cut reads against the panel.
    private static Texture2D Stripes()
    {
        var t = new Texture2D(64, 64, TextureFormat.RGBA32, name: "Stripes");
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var on = ((x + y) / 8) % 2 == 0;
                t.SetPixel32(x, y, on ? new Color32(70, 140, 255, 255) : new Color32(200, 230, 255, 255));
            }
        t.Apply();
        return t;
    }
}
