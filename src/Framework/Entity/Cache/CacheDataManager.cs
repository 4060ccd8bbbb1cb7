/*
 * Copies socket, piece, collision, cache-kind, view-layer and transparency configuration from Lua
 * tables into records and dictionaries. OnCreate takes the dictionaries from pools, remembers the
 * Lua environment and fetches the script's file loader. A lookup then goes through
 * EnsureCurrentState, reads its row on the first request and answers from memory afterwards. When
 * LuaManager announces a restart everything is released, and the next lookup rebuilds it if it had
 * been created. The camera, shader and translucence lookups live by the same cycle, through the
 * partial hooks and EnsureCurrentState.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Reads view-side configuration out of the script layer once per row and answers later requests from
/// plain records. Every cached row and script handle belongs to the Lua environment that was current at
/// <see cref="OnCreate"/>; when the script layer is replaced, all of it is dropped and rebuilt from the new one.
/// </summary>
[ScriptBound]
public partial class CacheDataManager : Singleton<CacheDataManager>
{
    /// <summary>
    /// The placeholder takes the socket file name, so "hero" is asked of the loader as
    /// "bounding/hero".
    /// </summary>
    public const string SocketFolderFormat = "bounding/{0}";
    private const string CenterSocketName = "Center";
    private const string ShadowSocketName = "shadow";

    public float m_LandNodeOffsetY;
    /// <summary>
    /// Read by OnDestroy alone: while it is false, OnDestroy leaves the cache untouched.
    /// </summary>
    public bool m_IsClearData;
    /// <summary>
    /// True from OnCreate until a release. It makes a second OnCreate do nothing and tells
    /// EnsureCurrentState whether there is anything to check.
    /// </summary>
    public bool m_IsExistData;
    /// <summary>
    /// The outer key is the socket file name, the inner key the socket name.
    /// </summary>
    public Dictionary<string, Dictionary<string, SocketInfo>>? m_ShapeSocketDataDict;
    public Dictionary<int, PieceInfo>? m_SkinDataDict;
    public Dictionary<int, PieceInfo>? m_PieceDataDict;
    public Dictionary<int, CollisionRuleInfo>? m_CollisionRuleDataDict;
    /// <summary>
    /// The lists inside are made with new and not pooled, so a release returns just the dictionary.
    /// </summary>
    public Dictionary<int, List<int>>? m_CacheGoInitCompDict;
    public Dictionary<int, int>? m_EntityCacheGoTypeDict;
    public TransparentConstData? m_TransparentConstData;
    public ScriptFunction? m_LoadCfgFunc;
    /// <summary>
    /// This and the other table handles are opened on first need and kept open, so later rows are
    /// read without walking the path again. They must not outlive their environment, which is why
    /// ReleaseAll disposes them.
    /// </summary>
    public ScriptTable? m_SkinData;
    public ScriptTable? m_PieceData;
    public ScriptTable? m_CollisionRuleData;
    public ScriptTable? m_CacheGoCompData;
    public ScriptTable? m_ViewEN2IDLayerData;

    // The environment the cached handles and rows came from.
    private ScriptEnvironment? m_ScriptEnv;
    // Moves whenever the socket records change (made, a file read, dropped), in every instance: an answer kept
    // from them is good while it stands still.
    private static int s_SocketDataVersion;
    /// <summary>
    /// Set when a restart drops a cache that was in use; EnsureCurrentState then runs OnCreate once
    /// at the next lookup.
    /// </summary>
    private bool m_RebuildOnNextUse;

    public override void Init() => LuaManager.Restarting += OnScriptRestarting;

    public override void UnInit()
    {
        // The event belongs to the LuaManager class and would otherwise keep this instance
        // reachable and go on calling it after its end.
        LuaManager.Restarting -= OnScriptRestarting;
        ReleaseAll();
    }

    // Hooks of the partial files that keep rows of their own.
    partial void OnCreateCamera();
    partial void ReleaseCameraRows();
    partial void OnCreateShader();
    partial void ReleaseShaderRows();

    /// <summary>
    /// Asks HasInstance first, so a missing LuaManager shows up as a null environment.
    /// </summary>
    private static ScriptEnvironment? CurrentEnv => LuaManager.HasInstance() ? LuaManager.Instance.GetLuaEnv() : null;

    public void OnCreate()
    {
        if (m_IsExistData) return;
        m_IsExistData = true;
        m_ScriptEnv = CurrentEnv;
        m_ShapeSocketDataDict = DictionaryPool<string, Dictionary<string, SocketInfo>>.Get();
        // Answers kept from an earlier set of records have to be asked again.
        s_SocketDataVersion++;
        m_SkinDataDict = DictionaryPool<int, PieceInfo>.Get();
        m_PieceDataDict = DictionaryPool<int, PieceInfo>.Get();
        m_CollisionRuleDataDict = DictionaryPool<int, CollisionRuleInfo>.Get();
        m_CacheGoInitCompDict = DictionaryPool<int, List<int>>.Get();
        m_EntityCacheGoTypeDict = DictionaryPool<int, int>.Get();
        // The hooks run before the environment is tested, so their dictionaries exist even without
        // a script layer.
        OnCreateCamera();
        OnCreateShader();

        var env = m_ScriptEnv;
        if (env is null || env.IsDisposed) return;
        try
        {
            // The script value is in hundredths: a Y_OFFSET of 25 gives 0.25.
            m_LandNodeOffsetY = env.Get<float>("ALLSETTING.Combat_Define_Cfg.Const.PLAYER_INDICATOR.Y_OFFSET") * 0.01f;
            // Makes sure the module is loaded, since the next step looks it up in package.loaded,
            // where require records it.
            env.DoString("require '" + LuaUtils.CallLuaUtilsModule + "'", "chunk");
            using var module = env.GetTable("package.loaded." + LuaUtils.CallLuaUtilsModule);
            // The function handle is kept for later loads, while the module table is disposed on
            // leaving the block. If a script error comes before this, the handle stays null and
            // file loads answer with nothing.
            m_LoadCfgFunc = module?.GetFunction("LoadCfgFile");
        }
        catch (ScriptException e)
        {
            Log.Error("CacheDataManager.OnCreate: " + e.Message);
        }
    }

    /// <summary>Releases everything when the clear switch is on; otherwise the records live on.</summary>
    public void OnDestroy()
    {
        if (!m_IsClearData) return;
        // Keeps the open table handles and the remembered environment and asks for no rebuild,
        // unlike a restart.
        ReleaseRows();
    }

    private void OnScriptRestarting()
    {
        // Has to be read first, because ReleaseAll clears the flag.
        var wasCreated = m_IsExistData;
        ReleaseAll();
        m_RebuildOnNextUse = wasCreated;
    }

    /// <summary>Cached handles and rows of a replaced environment are dropped and read again from the new one.</summary>
    private void EnsureCurrentState()
    {
        if (!m_IsExistData)
        {
            // A cache nobody created stays empty; lookups do not start it.
            if (!m_RebuildOnNextUse) return;
            m_RebuildOnNextUse = false;
            OnCreate();
            return;
        }
        var env = CurrentEnv;
        // A null or disposed environment does not count as current even if it is the remembered
        // one, so the cache is rebuilt until a live one is found.
        if (ReferenceEquals(env, m_ScriptEnv) && env is { IsDisposed: false }) return;
        ReleaseAll();
        OnCreate();
    }

    private void ReleaseAll()
    {
        // The rows go first, then the table handles they were read from, and last the environment
        // they are compared with.
        ReleaseRows();
        Drop(ref m_SkinData);
        Drop(ref m_PieceData);
        Drop(ref m_CollisionRuleData);
        Drop(ref m_ViewEN2IDLayerData);
        m_ScriptEnv = null;
        m_IsExistData = false;
    }

    private void ReleaseRows()
    {
        m_IsExistData = false;
        if (m_CollisionRuleDataDict is not null)
        {
            foreach (var r in m_CollisionRuleDataDict.Values) DataPool<CollisionRuleInfo>.Release(r);
            DictionaryPool<int, CollisionRuleInfo>.Release(ref m_CollisionRuleDataDict);
        }
        ReleasePieces(ref m_SkinDataDict);
        ReleasePieces(ref m_PieceDataDict);
        if (m_ShapeSocketDataDict is not null)
        {
            // The records below go back to the pool and may be filled for something else, so
            // answers that point at them must become stale.
            s_SocketDataVersion++;
            foreach (var file in m_ShapeSocketDataDict.Values)
            {
                // Works from the inside out: sockets, then the dictionary of their file, then the
                // outer dictionary.
                foreach (var s in file.Values) DataPool<SocketInfo>.Release(s);
                DictionaryPool<string, SocketInfo>.Release(file);
            }
            DictionaryPool<string, Dictionary<string, SocketInfo>>.Release(ref m_ShapeSocketDataDict);
        }
        ReleaseCameraRows();
        DictionaryPool<int, List<int>>.Release(ref m_CacheGoInitCompDict);
        DictionaryPool<int, int>.Release(ref m_EntityCacheGoTypeDict);
        ReleaseShaderRows();
        m_TransparentConstData = null;
        Drop(ref m_LoadCfgFunc);
        // Dropped with the rows and not with the other tables, because InitCacheGoCompCfg takes
        // its presence to mean that the two dictionaries released above are filled.
        Drop(ref m_CacheGoCompData);
    }

    private static void ReleasePieces(ref Dictionary<int, PieceInfo>? dict)
    {
        if (dict is null) return;
        foreach (var p in dict.Values) DataPool<PieceInfo>.Release(p);
        DictionaryPool<int, PieceInfo>.Release(ref dict);
    }

    private static void Drop<T>(ref T? reference) where T : ScriptReference
    {
        // Setting the field to null after disposing makes a second call harmless and lets the next
        // lookup open a new handle.
        reference?.Dispose();
        reference = null;
    }

    // ---------- sockets ----------

    public bool GetSocketData(string? socketFileName, string? socketName, out SocketInfo? info)
    {
        info = null;
        if (string.IsNullOrEmpty(socketFileName)) return false;
        EnsureCurrentState();
        if (m_ShapeSocketDataDict is null) return false;
        if (!m_ShapeSocketDataDict.TryGetValue(socketFileName, out var sockets))
        {
            sockets = LoadSocketFile(socketFileName);
            if (sockets is null) return false;
            m_ShapeSocketDataDict[socketFileName] = sockets;
            // Moves on a load, not on a hit, so answers kept by others stay good while files are
            // merely looked up.
            s_SocketDataVersion++;
        }
        // A null socket name gives false, yet the file has been loaded and cached by then. When
        // the name is missing from the file, info is null.
        return socketName is not null && sockets.TryGetValue(socketName, out info);
    }

    /// <summary>The version of the socket records, brought up to the current script layer first.</summary>
    internal int SocketDataVersion
    {
        get
        {
            EnsureCurrentState();
            return s_SocketDataVersion;
        }
    }

    // A file whose loader gave no table is not cached, so a later request (after a fix or a hot update) reads it again.
    private Dictionary<string, SocketInfo>? LoadSocketFile(string socketFileName)
    {
        if (m_LoadCfgFunc is not { IsValid: true } loader) return null;
        object?[] result;
        try
        {
            result = loader.CallMulti(string.Format(CultureInfo.InvariantCulture, SocketFolderFormat, socketFileName));
        }
        catch (ScriptException e)
        {
            Log.Error("CacheDataManager.GetSocketData: " + e.Message);
            return null;
        }
        try
        {
            // The return passes through the finally block below, so the handles are disposed on
            // this path too.
            if (result.Length == 0 || result[0] is not ScriptTable table) return null;
            var sockets = DictionaryPool<string, SocketInfo>.Get();
            foreach (var (key, value) in table.Pairs())
            {
                // Rows are those under integer keys; entries under text keys are skipped.
                if (key is long && value is ScriptTable row)
                {
                    var socket = ReadSocket(row);
                    // The last row with a name wins, and the earlier record goes back to the pool.
                    // Rows without a name share the empty name and so replace each other too.
                    if (sockets.Remove(socket.m_SocketName, out var old)) DataPool<SocketInfo>.Release(old);
                    sockets[socket.m_SocketName] = socket;
                }
                (value as IDisposable)?.Dispose();
            }
            // Added just where the file does not define them, so every loaded file has a "Center"
            // and a "shadow" socket. The centre follows the bone's rotation, while the shadow
            // takes the root's rotation and height flags instead.
            if (!sockets.ContainsKey(CenterSocketName)) sockets[CenterSocketName] = BuiltInSocket(CenterSocketName, isFollowRot: true, isRootRot: false, isRootPosY: false);
            if (!sockets.ContainsKey(ShadowSocketName)) sockets[ShadowSocketName] = BuiltInSocket(ShadowSocketName, isFollowRot: false, isRootRot: true, isRootPosY: true);
            return sockets;
        }
        finally
        {
            // The rows have been copied into records by now, so the table can go with the rest.
            foreach (var r in result) (r as IDisposable)?.Dispose();
        }
    }

    private static SocketInfo BuiltInSocket(string name, bool isFollowRot, bool isRootRot, bool isRootPosY)
    {
        var s = DataPool<SocketInfo>.Get();
        // Sits on the Bip001Name bone with zero offsets and follows its position but not its
        // scale.
        s.OnCreate(name, CacheSkinBoneInfo.Bip001Name, true, isFollowRot, isRootRot, false, false,
            Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, 0, isRootPosY);
        return s;
    }

    private static SocketInfo ReadSocket(ScriptTable row)
    {
        var s = DataPool<SocketInfo>.Get();
        // A row that sets no flags follows position and rotation but not scale. The last argument,
        // the root height flag, cannot be set from a file.
        s.OnCreate(
            row.Get<string>("Name") ?? string.Empty,
            row.Get<string>("Bone") ?? string.Empty,
            row.Get("IsFollowPos", true),
            row.Get("IsFollowRot", true),
            row.Get("IsRootRot", false),
            row.Get("IsNotRot", false),
            row.Get("IsFollowScale", false),
            ReadVector(row, "Position"),
            ReadVector(row, "Rotation"),
            ReadVector(row, "RootPosition"),
            ReadVector(row, "RootRotation"),
            (int)row.Get<long>("PieceId"),
            false);
        return s;
    }

    private static Vector3 ReadVector(ScriptTable row, string key)
    {
        using var t = row.GetTable(key);
        // A missing entry arrives as a null table, and LuaTableToVector3 decides what vector that
        // gives.
        LuaUtils.LuaTableToVector3(t, out var v);
        return v;
    }

    // ---------- skins and attachments ----------

    public bool GetPieceData(int shapeId, bool isPiece, out PieceInfo? info)
    {
        EnsureCurrentState();
        // Attachments and skins have separate dictionaries and tables, so the same id can stand
        // for one of each. The table field goes by reference, so that the overload can keep the
        // handle it opens.
        return isPiece
            ? GetPieceData(shapeId, m_PieceDataDict, "ALLSETTING.Shape_Cfg.AttachmentShapeData", ref m_PieceData, out info)
            : GetPieceData(shapeId, m_SkinDataDict, "ALLSETTING.Shape_Cfg.SkinData", ref m_SkinData, out info);
    }

    /// <summary>
    /// Does not call EnsureCurrentState, so the dictionary and table passed in must already belong
    /// to the current environment.
    /// </summary>
    public bool GetPieceData(int shapeId, Dictionary<int, PieceInfo>? dicToAdd, string shapeTabName, ref ScriptTable? table, out PieceInfo? info)
    {
        info = null;
        if (dicToAdd is null) return false;
        if (dicToAdd.TryGetValue(shapeId, out info)) return info.m_HasData;
        // Opened at the first miss and left in the caller's field; the row handle below is
        // disposed on return.
        table ??= CurrentEnv?.GetTable(shapeTabName);
        using var row = table?.Get<ScriptTable>(shapeId);
        // A missing row is logged and not remembered, so each further request looks and logs
        // again.
        if (row is null)
        {
            LogUtil.Log("shapde data is null :" + shapeId.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        info = ReadPiece(row);
        dicToAdd[shapeId] = info;
        return info.m_HasData;
    }

    private static PieceInfo ReadPiece(ScriptTable row)
    {
        var id = (int)row.Get<long>("Id");
        var info = DataPool<PieceInfo>.Get();
        // SocketPieceId falls back to the row's own Id, so a row with Id 12 and no entry gets 12;
        // PieceScale falls back to 1.
        info.OnCreate(id, row.Get<string>("AttachPoint") ?? string.Empty, (int)row.Get<long>("ModelResId"),
            (int)row.Get<long>("TeamModelResId"), (int)row.Get<long>("GhostModelResId"),
            (int)row.Get("SocketPieceId", (long)id), row.Get("PieceScale", 1f));
        using var rules = row.GetTable("FollowRule");
        // Just the first rule of the list is looked at.
        using var rule = rules?.Get<ScriptTable>(1);
        if (rule is null) return info;
        var kind = (int)rule.Get<long>(1);
        // Any other kind leaves m_FollowRuleData null, which is also how a piece without rules
        // looks.
        if (kind != (int)PieceInfo.FollowRule.Spring) return info;
        var n = rule.Length;
        // Entry 1 is the kind, so a spring rule needs five entries: 5 - 1 = 4 passes, while a row
        // of four entries is reported with the piece id. The piece is still returned, without
        // follow data.
        if (n - 1 != 4)
        {
            Log.Warning("请策划检查，挂件跟随参数错误!" + id.ToString(CultureInfo.InvariantCulture));
            return info;
        }
        var spring = DataPool<SpringFollowRuleData>.Get();
        spring.OnCreate(PieceInfo.FollowRule.Spring, rule.Get<float>(2), rule.Get<float>(3), rule.Get<float>(4), rule.Get<float>(5));
        // From here the piece owns the record and returns it to the pool in its OnDestroy.
        info.m_FollowRuleData = spring;
        return info;
    }

    // ---------- collision rules ----------

    public bool GetCollisionRuleData(int id, out CollisionRuleInfo? info)
    {
        info = null;
        EnsureCurrentState();
        if (m_CollisionRuleDataDict is null) return false;
        if (m_CollisionRuleDataDict.TryGetValue(id, out info)) return info.m_HasData;
        // Kept open for the ids to come; ReleaseAll disposes it.
        m_CollisionRuleData ??= CurrentEnv?.GetTable("ALLSETTING.Collision_Cfg.RuleGroup");
        using var row = m_CollisionRuleData?.Get<ScriptTable>(id);
        // As with pieces, a missing row is logged and not cached.
        if (row is null)
        {
            LogUtil.Log("collision data is null :" + id.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        info = DataPool<CollisionRuleInfo>.Get();
        info.OnCreate((int)row.Get<long>("Id"), (int)row.Get<long>("CollisionFlag"), (int)row.Get<long>("CollisionMask"), (int)row.Get<long>("DefaultDealType"));
        m_CollisionRuleDataDict[id] = info;
        return true;
    }

    // ---------- cache kinds ----------

    public bool InitCacheGoCompCfg()
    {
        // An open table means the dictionaries have been dealt with, so the work is done once
        // until a release.
        if (m_CacheGoCompData is not null) return true;
        // The dictionaries come from OnCreate, which must have run; this method does not see to
        // that itself.
        if (m_CacheGoInitCompDict is null || m_EntityCacheGoTypeDict is null) return false;
        var cfg = LuaManager.HasInstance() && CurrentEnv is not null ? LuaUtils.GetCombatDefineConstCfg("CACHEGO_COMP") : null;
        if (cfg is null) return false;
        m_CacheGoCompData = cfg;
        using var group = cfg.GetTable("INIT_COMP_GROUP");
        if (group is null) return false;
        foreach (var (key, value) in group.Pairs())
        {
            if (key is long kind && value is ScriptTable list)
            {
                var comps = new List<int>();
                // Values that are not integers are left out of the list.
                foreach (var (_, v) in list.Pairs())
                    if (v is long c) comps.Add((int)c);
                m_CacheGoInitCompDict[(int)kind] = comps;
            }
            (value as IDisposable)?.Dispose();
        }
        // The mapping from entity type to kind is optional: without it the call still succeeds and
        // GetEntityCacheGoType answers 0.
        using var types = cfg.GetTable("ENTITY_CACHEGO_TYPE");
        if (types is not null)
        {
            foreach (var (key, value) in types.Pairs())
            {
                if (key is long entityType && value is long kind) m_EntityCacheGoTypeDict[(int)entityType] = (int)kind;
                (value as IDisposable)?.Dispose();
            }
        }
        return true;
    }

    public List<int>? GetCacheGoInitCompDict(int cacheGoType)
    {
        EnsureCurrentState();
        if (m_CacheGoCompData is null) InitCacheGoCompCfg();
        // Hands out the cache's own list, not a copy, and null for a kind that has no group.
        return m_CacheGoInitCompDict is not null && m_CacheGoInitCompDict.TryGetValue(cacheGoType, out var list) ? list : null;
    }

    public int GetEntityCacheGoType(int entityType)
    {
        EnsureCurrentState();
        if (m_CacheGoCompData is null) InitCacheGoCompCfg();
        // An entity type without an entry gives 0, the same as an entry of 0.
        return m_EntityCacheGoTypeDict is not null && m_EntityCacheGoTypeDict.TryGetValue(entityType, out var kind) ? kind : 0;
    }

    // ---------- view layers ----------

    public int GetViewTypeLayer(string? viewEnName)
    {
        if (string.IsNullOrEmpty(viewEnName)) return 0;
        EnsureCurrentState();
        // Fetched once and kept. When that fails the field stays null, so the next call tries
        // again.
        if (m_ViewEN2IDLayerData is null)
        {
            var env = CurrentEnv;
            using var module = env?.GetTable("package.loaded." + LuaUtils.CallLuaUtilsModule);
            using var fn = module?.GetFunction("GetViewEN2IDLayer");
            if (fn is not null)
            {
                try
                {
                    // Just a table in first place is kept; any further results, or a first one of
                    // another type, are disposed so no handle is left open.
                    var result = fn.CallMulti();
                    for (var i = 0; i < result.Length; i++)
                        if (i == 0 && result[i] is ScriptTable t) m_ViewEN2IDLayerData = t;
                        else (result[i] as IDisposable)?.Dispose();
                }
                catch (ScriptException e)
                {
                    Log.Error("CacheDataManager.GetViewTypeLayer: " + e.Message);
                }
            }
        }
        if (m_ViewEN2IDLayerData is null)
        {
            Log.Warning("请程序检查：界面表中的界面层级枚举读取失败！");
            return 0;
        }
        // Read as an object because a Lua number may arrive as an integer or as a double: 3 and
        // 3.0 both give layer 3. Anything else is disposed, reported and answered with 0.
        var value = m_ViewEN2IDLayerData.Get<object>(viewEnName);
        if (value is long layer) return (int)layer;
        if (value is double d) return (int)d;
        (value as IDisposable)?.Dispose();
        Log.Warning("请程序检查：GetViewTypeLayer 指定名字的层级在界面表中层级枚举中没有找到！" + viewEnName);
        return 0;
    }

    // ---------- constants ----------

    public TransparentConstData GetTransparentConstData()
    {
        EnsureCurrentState();
        if (m_TransparentConstData is not null) return m_TransparentConstData;
        var data = new TransparentConstData();
        // Kept before the read, so when the table is missing the empty record is remembered and
        // returned until the next release.
        m_TransparentConstData = data;
        using var table = CurrentEnv?.GetTable("ALLSETTING.Combat_Define_Cfg.Const.OBSTRUST_TRANSPAREN_CONST");
        if (table is null) return data;
        using (var layers = table.GetTable("LAYER"))
        {
            if (layers is not null)
                foreach (var (_, v) in layers.Pairs())
                {
                    // One bit per layer; a name that is no layer adds nothing.
                    if (v is string name && Layers.NameToLayer(name) is var layer and >= 0 and < 32) data.m_CheckMask |= 1 << layer;
                    (v as IDisposable)?.Dispose();
                }
        }
        using (var types = table.GetTable("EFFECT_TYPE"))
        {
            if (types is not null)
                foreach (var (k, v) in types.Pairs())
                {
                    // Names are turned into layer numbers here. If two names give the same number,
                    // the first one met stays, since TryAdd does not overwrite or throw.
                    if (k is string name && v is long type) data.m_TransparentType.TryAdd(Layers.NameToLayer(name), (int)type);
                    (v as IDisposable)?.Dispose();
                }
        }
        return data;
    }
}
