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
        => Add(m_RoadObjList, m_RoadObjDict, entityId, "MotorShowMgr.AddRoad", () =>
        {
            var road = new MotorRoadObj();
            road.OnCreate(entityId, resId, socketFileName);
            return road;
        });

    public void RemoveRoad(int entityId)
    {
        if (Remove(m_RoadObjList, m_RoadObjDict, entityId) is { } road) road.OnDestroy();
    }

    public MotorRoadObj? GetMotorRoadObj(int motorRoadObjId)
        => m_RoadObjDict is not null && m_RoadObjDict.TryGetValue(motorRoadObjId, out var road) ? road : null;

    /// <summary>A new coin; it loads nothing until the scripts give it a parent. An id in use keeps its coin (logged).</summary>
    public MotorCoinObj? AddCoin(int entityId, int resId)
        => Add(m_CoinObjList, m_CoinObjDict, entityId, "MotorShowMgr.AddCoin", () =>
        {
            var coin = new MotorCoinObj();
            coin.OnCreate(entityId, resId);
            return coin;
        });

    public void RemoveCoin(int entityId)
    {
        if (Remove(m_CoinObjList, m_CoinObjDict, entityId) is { } coin) coin.OnDestroy();
    }

    public MotorCoinObj? GetMotorCoinObj(int entityId)
        => m_CoinObjDict is not null && m_CoinObjDict.TryGetValue(entityId, out var coin) ? coin : null;

    // Adding is a script error outside an open world, and under an id in use (the object there is kept).
    private static T? Add<T>(List<T>? list, Dictionary<int, T>? map, int entityId, string operation, Func<T> create) where T : class
    {
        if (list is null || map is null)
        {
            LogUtil.LogError(operation + " 摩托场景未创建 entityId:" + Id(entityId));
            return null;
        }
        if (map.TryGetValue(entityId, out var existing))
        {
            LogUtil.LogError(operation + " 已存在EntityId :" + Id(entityId));
            return existing;
        }
        var obj = create();
        list.Add(obj);
        map[entityId] = obj;
        return obj;
    }

    private static T? Remove<T>(List<T>? list, Dictionary<int, T>? map, int entityId) where T : class
    {
        if (map is null || !map.Remove(entityId, out var obj)) return null;
        list?.Remove(obj);
        return obj;
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
