using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Plays one curve of a material effect onto one target's material cache and restores the property from the
/// origin materials when it is released. Pooled by concrete class; the key list is the cached record's, read only.
/// </summary>
public abstract class BaseCurveGraph : IDataPool
{
    public virtual void OnDestroy() { }

    public virtual void OnCreate(CacheDataManager.BaseModelShaderInfo curveData, CacheMaterialInfo? cacheInfo, List<string>? matFxPartTagList) { }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void Restart() { }

    /// <summary>Gives the graph back to the pool of its own kind (which restores what it played).</summary>
    public abstract void Recycle();
}

public abstract class CurveGraph<T> : BaseCurveGraph
{
    public string m_PropertyName = string.Empty;
    public int m_ShaderPropertyId;
    public float m_TotalTime;
    public int m_Index;
    public List<string>? m_MatFxPartTag;
    public List<CacheDataManager.BaseModelShaderInfo.FrameInfo<T>>? m_FrameDataList;
    public CacheMaterialInfo? m_CacheMatInfo;

    public override void OnCreate(CacheDataManager.BaseModelShaderInfo curveData, CacheMaterialInfo? cacheInfo, List<string>? matFxPartTagList)
    {
        m_PropertyName = curveData.GetName();
        m_ShaderPropertyId = Shader.PropertyToID(m_PropertyName);
        m_MatFxPartTag = matFxPartTagList;
        m_CacheMatInfo = cacheInfo;
        InitData(curveData);
    }

    public virtual void InitData(CacheDataManager.BaseModelShaderInfo curveData)
        => m_FrameDataList = (curveData as CacheDataManager.ModelShaderInfo<T>)?.FrameInfoList;

    public virtual void SetValue(CacheDataManager.BaseModelShaderInfo.FrameInfo<T>? frame, CacheDataManager.BaseModelShaderInfo.FrameInfo<T>? nextFrame, float rate) { }

    public virtual void RestoreData() { }

    /// <summary>Interpolates between the keys around the clock and writes the result.</summary>
    public override void OnUpdate(float deltaTime)
    {
        var keys = m_FrameDataList;
        var n = keys?.Count ?? 0;
        if (m_Index >= n) return;
        m_TotalTime += deltaTime;
        var t = m_TotalTime;
        var a = keys![m_Index];
        if (t < a.m_Time) return;
        // The last key is only reached through the pair before it: a curve of one key writes nothing.
        if (m_Index + 1 >= n) return;
        var b = keys[m_Index + 1];
        var span = b.m_Time - a.m_Time;
        // Keys at the same time are a step to the later one.
        var rate = span > 0f ? (t - a.m_Time) / span : 1f;
        if (t > b.m_Time) m_Index++;
        SetValue(a, b, rate);
    }

    public override void Restart()
    {
        m_TotalTime = 0f;
        m_Index = 0;
    }

    public override void OnDestroy()
    {
        RestoreData();
        m_Index = 0;
        m_FrameDataList = null;
        m_CacheMatInfo = null;
        m_MatFxPartTag = null;
        m_PropertyName = string.Empty;
        m_ShaderPropertyId = 0;
        m_TotalTime = 0f;
    }

    /// <summary>Discrete curves: the next key whose time has passed, one per update.</summary>
    protected bool TryStepKey(float deltaTime, out T value)
    {
        value = default!;
        var keys = m_FrameDataList;
        if (keys is null || m_Index >= keys.Count) return false;
        m_TotalTime += deltaTime;
        var key = keys[m_Index];
        if (!(m_TotalTime > key.m_Time)) return false;
        m_Index++;
        value = key.m_Value;
        return true;
    }

    protected static float Lerp3(float a, float b, float rate) => MathUtil.ReserveDecimals(a + (b - a) * Math.Clamp(rate, 0f, 1f), 3);
}

public sealed class FloatCurveGraph : CurveGraph<float>
{
    public override void SetValue(CacheDataManager.BaseModelShaderInfo.FrameInfo<float>? frame, CacheDataManager.BaseModelShaderInfo.FrameInfo<float>? nextFrame, float rate)
    {
        if (frame is null || nextFrame is null) return;
        m_CacheMatInfo?.SetFloat(m_ShaderPropertyId, Lerp3(frame.m_Value, nextFrame.m_Value, rate), m_MatFxPartTag);
    }

    public override void RestoreData() => m_CacheMatInfo?.RevertFloat(m_ShaderPropertyId);

    public override void Recycle() => DataPool<FloatCurveGraph>.Release(this);
}

public sealed class ColorCurveGraph : CurveGraph<Color>
{
    public override void SetValue(CacheDataManager.BaseModelShaderInfo.FrameInfo<Color>? frame, CacheDataManager.BaseModelShaderInfo.FrameInfo<Color>? nextFrame, float rate)
    {
        if (frame is null || nextFrame is null) return;
        Color a = frame.m_Value, b = nextFrame.m_Value;
        var c = new Color(Lerp3(a.R, b.R, rate), Lerp3(a.G, b.G, rate), Lerp3(a.B, b.B, rate), Lerp3(a.A, b.A, rate));
        m_CacheMatInfo?.SetColor(m_ShaderPropertyId, c, m_MatFxPartTag);
    }

    public override void RestoreData() => m_CacheMatInfo?.RevertColor(m_ShaderPropertyId);

    public override void Recycle() => DataPool<ColorCurveGraph>.Release(this);
}

public sealed class Vector4CurveGraph : CurveGraph<Vector4>
{
    public override void SetValue(CacheDataManager.BaseModelShaderInfo.FrameInfo<Vector4>? frame, CacheDataManager.BaseModelShaderInfo.FrameInfo<Vector4>? nextFrame, float rate)
    {
        if (frame is null || nextFrame is null) return;
        Vector4 a = frame.m_Value, b = nextFrame.m_Value;
        var v = new Vector4(Lerp3(a.X, b.X, rate), Lerp3(a.Y, b.Y, rate), Lerp3(a.Z, b.Z, rate), Lerp3(a.W, b.W, rate));
        m_CacheMatInfo?.SetVector(m_ShaderPropertyId, v, m_MatFxPartTag);
    }

    public override void RestoreData() => m_CacheMatInfo?.RevertVector(m_ShaderPropertyId);

    public override void Recycle() => DataPool<Vector4CurveGraph>.Release(this);
}

/// <summary>An on/off curve: a key applies when its time has passed, one key per update, and only when it changes the state.</summary>
public abstract class ToggleCurveGraph : CurveGraph<bool>
{
    public bool m_IsEnable;
    public bool m_IsInitVal;

    public override void OnUpdate(float deltaTime)
    {
        if (!TryStepKey(deltaTime, out var enable) || (m_IsInitVal && enable == m_IsEnable)) return;
        m_IsEnable = enable;
        m_IsInitVal = true;
        ToggleValue(m_IsEnable);
    }

    public virtual void ToggleValue(bool enable) { }

    public override void OnDestroy()
    {
        base.OnDestroy();
        m_IsEnable = false;
        m_IsInitVal = false;
    }
}

public sealed class KeyWordCurveGraph : ToggleCurveGraph
{
    public override void ToggleValue(bool enable) => m_CacheMatInfo?.EnableKeyword(m_PropertyName, enable, m_MatFxPartTag);
    public override void RestoreData() => m_CacheMatInfo?.RevertKeyword(m_PropertyName);
    public override void Recycle() => DataPool<KeyWordCurveGraph>.Release(this);
}

public sealed class TransparnetCurveGraph : ToggleCurveGraph
{
    public override void ToggleValue(bool enable) => m_CacheMatInfo?.EnableTransparent(enable, m_MatFxPartTag);
    public override void RestoreData() => m_CacheMatInfo?.RevertTransparent();
    public override void Recycle() => DataPool<TransparnetCurveGraph>.Release(this);
}

public sealed class DissolveCurveGraph : ToggleCurveGraph
{
    public override void ToggleValue(bool enable) => m_CacheMatInfo?.SetDissolve(enable, m_MatFxPartTag);
    public override void RestoreData() => m_CacheMatInfo?.RevertDissolveVisible();
    public override void Recycle() => DataPool<DissolveCurveGraph>.Release(this);
}

public sealed class DestructableDissolveCurveGraph : ToggleCurveGraph
{
    public override void ToggleValue(bool enable) => m_CacheMatInfo?.SetDissolve(enable, m_MatFxPartTag);
    public override void RestoreData() => m_CacheMatInfo?.RevertDissolveVisible();
    public override void Recycle() => DataPool<DestructableDissolveCurveGraph>.Release(this);
}

public sealed class SpecialFxCurveGraph : ToggleCurveGraph
{
    public override void ToggleValue(bool enable) => m_CacheMatInfo?.EnableSpecialFx(enable, m_MatFxPartTag);
    public override void RestoreData() => m_CacheMatInfo?.RevertSpecialFx();
    public override void Recycle() => DataPool<SpecialFxCurveGraph>.Release(this);
}

/// <summary>See-through: drawn over walls (queue and depth test), on every renderer.</summary>
public sealed class PerspectiveCurveGraph : ToggleCurveGraph
{
    public override void ToggleValue(bool enable) => m_CacheMatInfo?.EnablePerspective(enable);
    public override void RestoreData() => m_CacheMatInfo?.EnablePerspective(false);
    public override void Recycle() => DataPool<PerspectiveCurveGraph>.Release(this);
}

/// <summary>A curve of resource ids: a key applies when its time has passed, one per update, only on a change of id.</summary>
public abstract class ResCurveGraph : CurveGraph<int>
{
    public int m_ResId;
    public bool m_IsInitVal;

    public override void OnUpdate(float deltaTime)
    {
        if (!TryStepKey(deltaTime, out var resId) || (m_IsInitVal && resId == m_ResId)) return;
        m_ResId = resId;
        m_IsInitVal = true;
        OnResIdChange(m_ResId);
    }

    public virtual void OnResIdChange(int resId) { }

    public override void OnDestroy()
    {
        base.OnDestroy();
        m_ResId = 0;
        m_IsInitVal = false;
    }
}

/// <summary>
/// Swaps the special-effect texture by resource id. Each id is loaded once per graph life and its load key held
/// until the graph restores, so a looping swap between two textures holds two keys, not one per change.
/// </summary>
public sealed class TextureCurveGraph : ResCurveGraph
{
    /// <summary>On: a restore puts the origin's texture back; off: it clears the texture. Set by the scripts.</summary>
    public static bool m_IsRevertSpecialFxTex = true;

    public Texture? m_CurTex;
    public readonly List<int> m_LoadKeyList = [];
    // Per loaded id (same order as the keys): the texture it gave, or null when it gave none.
    private readonly List<int> m_LoadedResIds = [];
    private readonly List<Texture?> m_LoadedTextures = [];
    // Textures this graph made from decoded images; it destroys them at restore.
    private readonly List<Texture> m_OwnedTextures = [];

    public override void OnResIdChange(int resId)
    {
        m_CurTex = GetTexture(resId);
        if (m_CurTex is null) return;
        m_CacheMatInfo?.SetSpecialFxTex(m_CurTex, m_MatFxPartTag);
    }

    public void SetSpecialFxTex(Texture? texture) => m_CacheMatInfo?.SetSpecialFxTex(texture, m_MatFxPartTag);

    private Texture? GetTexture(int resId)
    {
        if (resId <= 0) return null;
        var i = m_LoadedResIds.IndexOf(resId);
        if (i >= 0) return m_LoadedTextures[i];
        Texture? texture = null;
        AssetBundleManager.Instance.LoadResSync(out var loadKey, resId, typeof(object), (asset, _) =>
        {
            switch (asset)
            {
                case Texture t:
                    texture = t;
                    break;
                case ImageData image:
                    var made = RenderingDecoders.ToTexture(image.Name ?? string.Empty, image);
                    m_OwnedTextures.Add(made);
                    texture = made;
                    break;
            }
        });
        m_LoadKeyList.Add(loadKey);
        m_LoadedResIds.Add(resId);
        m_LoadedTextures.Add(texture);
        return texture;
    }

    public override void RestoreData()
    {
        if (m_IsRevertSpecialFxTex) m_CacheMatInfo?.RevertSpecialFxTex();
        else m_CacheMatInfo?.SetSpecialFxTex(null, m_MatFxPartTag);
        m_CurTex = null;
        if (m_LoadKeyList.Count > 0 && AssetBundleManager.HasInstance())
            foreach (var key in m_LoadKeyList)
                if (key != 0) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        m_LoadKeyList.Clear();
        m_LoadedResIds.Clear();
        m_LoadedTextures.Clear();
        foreach (var t in m_OwnedTextures) EngineObject.DestroyImmediate(t);
        m_OwnedTextures.Clear();
    }

    public override void Recycle() => DataPool<TextureCurveGraph>.Release(this);
}
