using System.Globalization;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The motorbike run's road segments and coins, each a model the scripts add and remove by an id of their own
/// (not an entity of the registry). A segment can hang on a socket of another, so a chain stays joined while the
/// scripts move its head; the scripts place the coins.
/// </summary>
[ScriptBound]
public class MotorShowMgr : Singleton<MotorShowMgr>
{
    private List<MotorRoadObj>? m_RoadObjList;
    private Dictionary<int, MotorRoadObj>? m_RoadObjDict;
    private List<MotorCoinObj>? m_CoinObjList;
    private Dictionary<int, MotorCoinObj>? m_CoinObjDict;

    [ScriptHidden]
    public bool IsOpen => m_RoadObjDict is not null;

    [ScriptHidden]
    public IReadOnlyList<MotorRoadObj>? Roads => m_RoadObjList;

    [ScriptHidden]
    public IReadOnlyList<MotorCoinObj>? Coins => m_CoinObjList;

    [ScriptHidden]
    public void OnCreate()
    {
        m_RoadObjList ??= ListPool<MotorRoadObj>.Get();
        m_RoadObjDict ??= DictionaryPool<int, MotorRoadObj>.Get();
        m_CoinObjList ??= ListPool<MotorCoinObj>.Get();
        m_CoinObjDict ??= DictionaryPool<int, MotorCoinObj>.Get();
    }

    [ScriptHidden]
    public void OnDestroy()
    {
        if (m_RoadObjList is not null)
            foreach (var road in m_RoadObjList) road.OnDestroy();
        m_RoadObjList?.Clear();
        m_RoadObjDict?.Clear();
        ListPool<MotorRoadObj>.Release(ref m_RoadObjList);
        DictionaryPool<int, MotorRoadObj>.Release(ref m_RoadObjDict);
        if (m_CoinObjList is not null)
            foreach (var coin in m_CoinObjList) coin.OnDestroy();
        m_CoinObjList?.Clear();
        m_CoinObjDict?.Clear();
        ListPool<MotorCoinObj>.Release(ref m_CoinObjList);
        DictionaryPool<int, MotorCoinObj>.Release(ref m_CoinObjDict);
    }

    /// <summary>A new segment loading its model under "SceneObjNode"; an id in use keeps its segment (logged).</summary>
    public MotorRoadObj? AddRoad(int entityId, int resId, string socketFileName)
    {
        if (m_RoadObjList is null || m_RoadObjDict is null)
        {
            LogUtil.LogError("MotorShowMgr.AddRoad 摩托场景未创建 entityId:" + Id(entityId));
            return null;
        }
        if (m_RoadObjDict.TryGetValue(entityId, out var existing))
        {
            LogUtil.LogError("MotorShowMgr.AddRoad 已存在EntityId :" + Id(entityId));
            return existing;
        }
        var road = new MotorRoadObj();
        road.OnCreate(entityId, resId, socketFileName);
        m_RoadObjList.Add(road);
        m_RoadObjDict[entityId] = road;
        return road;
    }

    public void RemoveRoad(int entityId)
    {
        if (m_RoadObjDict is null || !m_RoadObjDict.Remove(entityId, out var road)) return;
        m_RoadObjList!.Remove(road);
        road.OnDestroy();
    }

    public MotorRoadObj? GetMotorRoadObj(int motorRoadObjId)
        => m_RoadObjDict is not null && m_RoadObjDict.TryGetValue(motorRoadObjId, out var road) ? road : null;

    /// <summary>A new coin; it loads nothing until the scripts give it a parent. An id in use keeps its coin (logged).</summary>
    public MotorCoinObj? AddCoin(int entityId, int resId)
    {
        if (m_CoinObjList is null || m_CoinObjDict is null)
        {
            LogUtil.LogError("MotorShowMgr.AddCoin 摩托场景未创建 entityId:" + Id(entityId));
            return null;
        }
        if (m_CoinObjDict.TryGetValue(entityId, out var existing))
        {
            LogUtil.LogError("MotorShowMgr.AddCoin 已存在EntityId :" + Id(entityId));
            return existing;
        }
        var coin = new MotorCoinObj();
        coin.OnCreate(entityId, resId);
        m_CoinObjList.Add(coin);
        m_CoinObjDict[entityId] = coin;
        return coin;
    }

    public void RemoveCoin(int entityId)
    {
        if (m_CoinObjDict is null || !m_CoinObjDict.Remove(entityId, out var coin)) return;
        m_CoinObjList!.Remove(coin);
        coin.OnDestroy();
    }

    public MotorCoinObj? GetMotorCoinObj(int entityId)
        => m_CoinObjDict is not null && m_CoinObjDict.TryGetValue(entityId, out var coin) ? coin : null;

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
