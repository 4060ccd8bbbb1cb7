using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>A camera image effect with a material made from its <see cref="shader"/> on first use (none without a usable shader).</summary>
public abstract class PostEffectBase : Behaviour
{
    public Shader? shader;
    private Material? _material;

    public Material? _Material
    {
        get
        {
            if (_material is not null && _material.IsAlive) return _material;
            if (EngineObject.IsNull(shader) || !shader!.IsSupported) return null;
            return _material = new Material(shader, shader.Name);
        }
    }

    protected override void OnDestroyed()
    {
        if (_material is not null) EngineObject.DestroyImmediate(_material);
        _material = null;
    }
}

/// <summary>
/// A camera bloom: the picture past <see cref="colorThreshold"/> (pass 0) at a size shifted down by
/// <see cref="downSample"/> bits (at least one pixel), blurred across then along (pass 1), combined with the
/// picture by <see cref="bloomColor"/> and <see cref="bloomFactor"/> (pass 2). Without a material it draws nothing.
/// </summary>
public sealed class BloomEffect : PostEffectBase, ICameraImageEffect
{
    public static readonly int ColorThresholdId = Shader.PropertyToID("_colorThreshold");
    public static readonly int OffsetsId = Shader.PropertyToID("_offsets");
    public static readonly int BlurTexId = Shader.PropertyToID("_BlurTex");
    public static readonly int BloomColorId = Shader.PropertyToID("_bloomColor");
    public static readonly int BloomFactorId = Shader.PropertyToID("_bloomFactor");

    public int downSample = 1;
    public int samplerScale = 1;
    public Color colorThreshold = new(0.5f, 0.5f, 0.5f, 1f);
    public Color bloomColor = Color.White;
    public float bloomFactor = 0.5f;

    /// <summary>The size of the blur targets for a source: shifted right by <see cref="downSample"/> bits, never below one pixel.</summary>
    public (int Width, int Height) BlurSize(int width, int height)
    {
        var shift = Math.Clamp(downSample, 0, 30);
        return (Math.Max(1, width >> shift), Math.Max(1, height >> shift));
    }

    public void OnRenderImage(RenderContext context, Texture source, RenderTexture? destination)
    {
        var material = _Material;
        if (material is null) return;
        var (w, h) = BlurSize(source.Width, source.Height);
        var format = source is RenderTexture rt ? rt.Format : RenderTextureFormat.Default;
        var first = RenderTexture.GetTemporary(w, h, 0, format);
        var second = RenderTexture.GetTemporary(w, h, 0, format);
        try
        {
            context.Blit(source, first);
            material.SetColor(ColorThresholdId, colorThreshold);
            context.Blit(first, second, material, 0);
            material.SetVector(OffsetsId, new Vector4(0f, samplerScale, 0f, 0f));
            context.Blit(second, first, material, 1);
            material.SetVector(OffsetsId, new Vector4(samplerScale, 0f, 0f, 0f));
            context.Blit(first, second, material, 1);
            material.SetTexture(BlurTexId, second);
            material.SetColor(BloomColorId, bloomColor);
            material.SetFloat(BloomFactorId, bloomFactor);
            context.Blit(source, destination, material, 2);
        }
        finally
        {
            material.SetTexture(BlurTexId, null);
            RenderTexture.ReleaseTemporary(first);
            RenderTexture.ReleaseTemporary(second);
        }
    }
}
