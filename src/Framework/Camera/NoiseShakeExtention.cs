using System.Numerics;
using Engine;
using Engine.Packages.CameraRig;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// A shake from a noise profile asset (by resource id) for a duration. Loaded profiles stay, with their load keys,
/// until the world closes, so a second shake of the same profile starts without loading.
/// </summary>
public sealed class NoiseShakeExtention : BaseExtention
{
    public readonly Dictionary<int, NoiseProfile> m_ResDict = [];
    public readonly List<int> m_LoadKeyList = [];
    public int m_CurRes;
    public float m_CurShakeTime;
    public float m_ShakeTime;
    public Vector3 m_OffsetPos;
    public Quaternion m_OffsetRot = Quaternion.Identity;

    private NoiseProfile? _loaded;
    private readonly Action<object?, string?> _onLoaded;

    public NoiseShakeExtention() => _onLoaded = (asset, _) => _loaded = asset as NoiseProfile;

    public override void OnCreate()
    {
        m_ResDict.Clear();
        m_LoadKeyList.Clear();
        ResetData();
    }

    public void ResetData()
    {
        m_ShakeTime = 0f;
        m_CurRes = 0;
        m_CurShakeTime = 0f;
        m_OffsetRot = Quaternion.Identity;
        m_OffsetPos = Vector3.Zero;
    }

    /// <summary>Starts the profile's shake for <paramref name="duration"/> seconds, replacing one that runs.</summary>
    public void StartNoiseShake(int resId, float duration)
    {
        ResetData();
        if (!float.IsFinite(duration))
        {
            Log.Error("NoiseShakeExtention.StartNoiseShake: the duration must be a number");
            return;
        }
        m_ShakeTime = duration;
        if (m_ResDict.ContainsKey(resId))
        {
            m_CurRes = resId;
            return;
        }
        _loaded = null;
        var bundles = AssetBundleManager.Instance;
        bundles.LoadResSync(out var loadKey, resId, typeof(NoiseProfile), _onLoaded);
        var profile = _loaded;
        _loaded = null;
        if (profile is null)
        {
            // The key is issued even when nothing loads; holding it would keep its bundle counted for ever.
            if (loadKey < 0) bundles.UnLoadBundleByLoadKey(loadKey);
            return;
        }
        m_LoadKeyList.Add(loadKey);
        m_ResDict[resId] = profile;
        m_CurRes = resId;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_CurRes == 0 || !m_ResDict.TryGetValue(m_CurRes, out var profile)) return;
        m_CurShakeTime += deltaTime;
        if (m_ShakeTime <= m_CurShakeTime)
        {
            ResetData();
            return;
        }
        profile.GetSignal(m_CurShakeTime, out m_OffsetPos, out m_OffsetRot);
    }

    public void GetShakeOffset(out Vector3 pos, out Quaternion rot)
    {
        pos = m_OffsetPos;
        rot = m_OffsetRot;
    }

    public override void OnDestroy()
    {
        if (AssetBundleManager.HasInstance())
            foreach (var key in m_LoadKeyList) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        m_LoadKeyList.Clear();
        m_ResDict.Clear();
    }
}
