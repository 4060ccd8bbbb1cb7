/*
 * Checks that the scene-object pool reuses models by resource id and that each load key goes back
 * to the bundle manager exactly once. CreateObj gives out an idle model or loads a new one;
 * Recycle makes it idle again, still holding its key and therefore its bundle. Keys leave the pool
 * through Clear, Discard or a failed load, and the tests confirm this against the manager's live
 * keys and bundle counts. The pool is a singleton, so it is destroyed before and after each test
 * to keep models and keys from leaking into the next one. The last class checks that Lua callbacks
 * are released once they have been called.
 */
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>The scene-object pool over real bundles: reuse by resource id, bound parents, fills and clears.</summary>
public class GameObjectPoolTests : ResourceTestBase
{
    public GameObjectPoolTests()
    {
        StartManager();
        GameObjectPool.DestroyInstance();
    }

    /// <summary>
    /// Looked up on each use and not stored, because DestroyInstance() would leave a stored
    /// reference pointing at the old pool.
    /// </summary>
    private static GameObjectPool Pool => GameObjectPool.Instance;

    /// <summary>
    /// Collects what one CreateObj call delivers. Key is a field because it is passed as an out
    /// argument, which a property can't be. Calls tells a callback that brought null from one that
    /// hasn't come.
    /// </summary>
    private sealed class Got
    {
        public int Key;
        public int Calls;
        public SceneObject? Obj;
    }

    /// <summary>
    /// With isSync the result is complete on return. Otherwise only Key is set, and the callback
    /// fills the same object in a later frame, so the test must step frames before reading Obj or
    /// Calls.
    /// </summary>
    private static Got Create(bool isSync = true, int resId = Hero, bool active = true)
    {
        var got = new Got();
        Pool.CreateObj(out got.Key, resId, o => { got.Obj = o; got.Calls++; }, active, isSync);
        return got;
    }

    /// <summary>
    /// An idle model keeps its load key, so the hero bundle's count stays 1 through recycling and
    /// reuse, and the second CreateObj returns the same key. Components added by the first user
    /// survive with their state, here a cache that is still initialised.
    /// </summary>
    [Fact]
    public void A_recycled_model_comes_back_with_its_key_and_caches_without_a_load()
    {
        var first = Create();
        Assert.Equal(1, first.Calls);
        Assert.NotNull(first.Obj);
        Assert.True(first.Obj!.ActiveSelf);
        Assert.True(Pool.m_LoadKeyDic.ContainsKey(first.Key));
        var cache = first.Obj.AddComponent<CacheGameObject>();
        cache.InitData(CacheGoType.MODEL);
        Assert.Equal(1, Count(HeroBundle));

        Assert.True(Pool.Recycle(first.Key, Hero, first.Obj, false, null, null));
        Assert.False(first.Obj.ActiveSelf);
        Assert.Same(Pool.m_PoolRootTrans, first.Obj.Transform.Parent);
        Assert.Equal(1, Pool.GetIdleCount(Hero));

        // Asking for an inactive model shows that reuse follows the flag. The model also leaves
        // the pool root and comes back without a parent.
        var second = Create(active: false);
        Assert.Equal(1, second.Calls);
        Assert.Same(first.Obj, second.Obj);
        Assert.Equal(first.Key, second.Key);
        Assert.Null(second.Obj!.Transform.Parent);
        Assert.False(second.Obj.ActiveSelf);
        Assert.Same(cache, second.Obj.GetComponent<CacheGameObject>());
        Assert.True(cache.m_IsInit);
        Assert.Equal(1, Count(HeroBundle));
        Assert.Equal(0, Pool.GetIdleCount(Hero));
    }

    /// <summary>
    /// Recycle with a null object is accepted for a key whose load is still running. It returns
    /// false as nothing could be stored yet, but the load goes on and its model lands in the pool
    /// under the same key. The first caller has given up its claim, so its callback must not run.
    /// </summary>
    [Fact]
    public void Recycling_a_load_in_flight_fills_the_pool_instead_of_calling_back()
    {
        var got = Create(isSync: false);
        Assert.Equal(0, got.Calls);
        Assert.False(Pool.Recycle(got.Key, Hero, null, false, null, null));
        StepUntil(() => Pool.GetIdleCount(Hero) == 1);
        Assert.Equal(0, got.Calls);
        Pool.TryGetObj(Hero, out var go, out var parent, out var key);
        Assert.NotNull(go);
        Assert.Null(parent);
        Assert.Equal(got.Key, key);
        Assert.False(go!.ActiveSelf);
        Assert.Same(Pool.m_PoolRootTrans, go.Transform.Parent);
    }

    /// <summary>
    /// A piece recycled with the keep flag stays where it hangs, and the pool notes it under the
    /// body it was bound to. When the body is recycled, the idle piece has to move to the pool root
    /// first, because its own root is destroyed and would take the piece with it.
    /// </summary>
    [Fact]
    public void A_bound_child_moves_to_the_pool_root_when_its_parent_is_recycled_and_its_root_is_destroyed()
    {
        var body = Create();
        var piece = Create();
        var pieceRoot = new SceneObject("pieceRoot").Transform;
        pieceRoot.SetParent(body.Obj!.Transform.GetChild(0), false);
        piece.Obj!.Transform.SetParent(pieceRoot, false);

        Assert.True(Pool.Recycle(piece.Key, Hero, piece.Obj, true, body.Obj.Transform, pieceRoot));
        Assert.Same(pieceRoot, piece.Obj.Transform.Parent);
        Assert.Single(Pool.m_ObjChildDic[body.Obj]);

        Assert.True(Pool.Recycle(body.Key, Hero, body.Obj, false, null, null));
        Assert.Same(Pool.m_PoolRootTrans, piece.Obj.Transform.Parent);
        Assert.True(EngineObject.IsNull(pieceRoot));
        Assert.Empty(Pool.m_ObjChildDic);
    }

    /// <summary>
    /// Here the kept root has no body that could clean it up. CreateObj detaches the model and
    /// destroys the root, which would otherwise stay in the scene empty.
    /// </summary>
    [Fact]
    public void Reusing_an_idle_model_destroys_the_empty_root_it_kept()
    {
        var got = Create();
        var root = new SceneObject("shapeRoot").Transform;
        got.Obj!.Transform.SetParent(root, false);
        Assert.True(Pool.Recycle(got.Key, Hero, got.Obj, true, null, root));
        Assert.Same(root, got.Obj.Transform.Parent);

        var again = Create();
        Assert.Same(got.Obj, again.Obj);
        Assert.Null(again.Obj!.Transform.Parent);
        Assert.True(EngineObject.IsNull(root));
    }

    /// <summary>
    /// Unlike CreateObj, TryGetObj neither detaches nor activates the model: the taker gets it
    /// inactive under its kept root and decides what becomes of both. With nothing idle it answers
    /// null, null and key 0, which can't be mistaken for a real key since those are negative.
    /// </summary>
    [Fact]
    public void TryGetObj_hands_the_kept_root_to_the_taker()
    {
        Pool.TryGetObj(Hero, out var none, out var noParent, out var noKey);
        Assert.Equal((null, null, 0), (none, noParent, noKey));
        var got = Create();
        var root = new SceneObject("shapeRoot").Transform;
        got.Obj!.Transform.SetParent(root, false);
        Pool.Recycle(got.Key, Hero, got.Obj, true, null, root);

        Pool.TryGetObj(Hero, out var go, out var parent, out var key);
        Assert.Same(got.Obj, go);
        Assert.Same(root, parent);
        Assert.Equal(got.Key, key);
        Assert.Same(root, go!.Transform.Parent);
        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// The second call finds an idle model and does nothing, so one key is held, not two.
    /// </summary>
    [Fact]
    public void PreCreateObj_fills_once()
    {
        Pool.PreCreateObj(Hero, true);
        Assert.Equal(1, Pool.GetIdleCount(Hero));
        Pool.PreCreateObj(Hero, true);
        Assert.Equal(1, Pool.GetIdleCount(Hero));
        Assert.Single(Pool.m_LoadKeyDic);
    }

    /// <summary>
    /// One row has a model but the invalid key 0, the other a negative key but no model. Both are
    /// refused before anything is stored, so the pool gets no entry.
    /// </summary>
    [Theory]
    [InlineData(0, true, "loadKey 0 that wanna recycle is error!")]
    [InlineData(-5, false, "res 1001 that wanna recycle is null!")]
    public void Bad_recycles_are_logged_and_refused(int key, bool withObject, string message)
    {
        var obj = withObject ? new SceneObject("x") : null;
        Assert.False(Pool.RecycleObj(key, Hero, obj, false, null, null));
        Assert.True(HasLog(LogLevel.Error, message));
        Assert.Empty(Pool.m_ResObjPoolDic);
    }

    /// <summary>
    /// Covers two failures: an id without a table row, and a text asset that loads properly but is
    /// no model. In both the callback receives null, and the caller needn't hand back the key it
    /// was given.
    /// </summary>
    [Fact]
    public void Failed_loads_answer_none()
    {
        var got = Create(resId: Unknown);
        Assert.Equal(1, got.Calls);
        Assert.Null(got.Obj);
        Assert.True(HasLog(LogLevel.Error, "资源加载失败 : 999"));
        var text = Create(resId: TextB);
        Assert.Null(text.Obj);
        Assert.True(HasLog(LogLevel.Error, "并非模型资源resId : 3010"));
        // nothing holds a failed load's key: it goes back at once, and its bundle's count with it
        Assert.False(Abm.IsLoadKeyLive(got.Key));
        Assert.False(Abm.IsLoadKeyLive(text.Key));
        Assert.Empty(Pool.m_LoadKeyDic);
        // Repeats the wrong-type load asynchronously and then through PreCreateObj, since those
        // paths must return the key as well. The bundle count is checked after a frame, once all
        // three loads of it are settled.
        var later = Create(isSync: false, resId: TextB);
        StepUntil(() => later.Calls > 0);
        Assert.False(Abm.IsLoadKeyLive(later.Key));
        Pool.PreCreateObj(TextB, true);
        Assert.Equal(0, Abm.LiveLoadKeyCount);
        Frame();
        Assert.Equal(0, Count("text@t1#txt"));
    }

    /// <summary>
    /// Three models leave the pool: one is destroyed by its holder, one stays in use, and one is
    /// recycled, taken through TryGetObj and then destroyed. Clear() returns the keys of the
    /// destroyed ones and leaves the third with its holder. It must still remember that key, so
    /// that the second Clear() can return it.
    /// </summary>
    [Fact]
    public void Clear_hands_back_the_keys_of_models_their_holders_destroyed()
    {
        var destroyed = Create();
        var kept = Create();
        var taken = Create();
        Pool.Recycle(taken.Key, Hero, taken.Obj, false, null, null);
        Pool.TryGetObj(Hero, out var takenObj, out _, out var takenKey);
        EngineObject.DestroyImmediate(destroyed.Obj);
        EngineObject.DestroyImmediate(takenObj);

        Pool.Clear();
        Assert.False(Abm.IsLoadKeyLive(destroyed.Key));
        Assert.False(Abm.IsLoadKeyLive(takenKey));
        Assert.True(Abm.IsLoadKeyLive(kept.Key));

        // still out after the clear and destroyed later: the next clear hands its key back
        EngineObject.DestroyImmediate(kept.Obj);
        Pool.Clear();
        Assert.Equal(0, Abm.LiveLoadKeyCount);
        Frame();
        Assert.Equal(0, Count(HeroBundle));
        Assert.Equal(0, LogCount("找不到对应的LoadKey"));
    }

    [Fact]
    public void Discard_hands_back_a_key_whose_model_will_not_come_back()
    {
        var got = Create();
        EngineObject.DestroyImmediate(got.Obj);
        Pool.Discard(got.Key);
        Assert.False(Abm.IsLoadKeyLive(got.Key));
        Assert.False(Pool.IsInUse(got.Key));
        // A second Discard, and the Clear after it, must find nothing left to return. Handing the
        // key back twice would log an error or, once the number is issued again, release someone
        // else's load.
        Pool.Discard(got.Key);
        Pool.Clear();
        Assert.Equal(0, LogCount("找不到对应的LoadKey"));
        // Discarding a load in flight returns its key and cancels the callback; the frames give a
        // late completion the chance to show up.
        var inFlight = Create(isSync: false);
        Pool.Discard(inFlight.Key);
        Frames(3);
        Assert.Equal(0, inFlight.Calls);
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }

    /// <summary>
    /// Both models come from the same resource, but clearing it touches only the idle one. The key
    /// of b stays live because its model is still in use.
    /// </summary>
    [Fact]
    public void Clear_of_one_resource_destroys_its_idle_models_and_hands_their_keys_back()
    {
        var a = Create();
        var b = Create();
        Pool.Recycle(a.Key, Hero, a.Obj, false, null, null);
        Pool.Clear(Hero);
        Assert.True(EngineObject.IsNull(a.Obj));
        Assert.False(Abm.IsLoadKeyLive(a.Key));
        Assert.True(Abm.IsLoadKeyLive(b.Key));
        Assert.False(Pool.m_LoadKeyDic.ContainsKey(a.Key));
        Assert.False(Pool.m_ResObjPoolDic.ContainsKey(Hero));
    }

    /// <summary>
    /// Sets up every state at once: an idle model, one in use, a load in flight and an object in
    /// the text-keyed pool. Clear() destroys what is idle, cancels the load and forgets its key
    /// table, yet the key in use stays live. The hero bundle's count falls from 2 to 1 accordingly.
    /// </summary>
    [Fact]
    public void Clear_hands_back_idle_and_in_flight_keys_once_and_leaves_models_in_use_with_their_holders()
    {
        var idle = Create();
        var inUse = Create();
        Pool.Recycle(idle.Key, Hero, idle.Obj, false, null, null);
        var inFlight = Create(isSync: false, resId: Texts[0]);
        var keyed = Pool.CreateObj("AudioPlayer", true);
        Pool.Recycle("AudioPlayer", keyed);

        Pool.Clear();
        Assert.True(EngineObject.IsNull(idle.Obj));
        Assert.True(EngineObject.IsNull(keyed));
        Assert.False(EngineObject.IsNull(inUse.Obj));
        Assert.False(Abm.IsLoadKeyLive(idle.Key));
        Assert.False(Abm.IsLoadKeyLive(inFlight.Key));
        Assert.True(Abm.IsLoadKeyLive(inUse.Key));
        Assert.Empty(Pool.m_LoadKeyDic);
        Frames(3);
        Assert.Equal(0, inFlight.Calls);
        Assert.Equal(1, Count(HeroBundle));

        // The model still out comes back after the clear: its key goes back now, once, and it is not kept.
        Assert.False(Pool.Recycle(inUse.Key, Hero, inUse.Obj, false, null, null));
        Assert.True(EngineObject.IsNull(inUse.Obj));
        Assert.False(Abm.IsLoadKeyLive(inUse.Key));
        Assert.Equal(0, Pool.GetIdleCount(Hero));
        Pool.Clear();
        Frame();
        Assert.Equal(0, Count(HeroBundle));
        Assert.Equal(0, Abm.LiveLoadKeyCount);
        Assert.Equal(0, LogCount("找不到对应的LoadKey"));
    }

    /// <summary>
    /// This pool goes by a text key and issues no load key: with nothing idle it creates a new
    /// object named after the key. The third request gets a different object because the only
    /// recycled one has already been taken.
    /// </summary>
    [Fact]
    public void The_text_keyed_pool_reuses_objects_by_key()
    {
        var a = Pool.CreateObj("AudioPlayer", false);
        Assert.Equal("AudioPlayer", a.Name);
        Assert.False(a.ActiveSelf);
        Pool.Recycle("AudioPlayer", a);
        Assert.Same(Pool.m_PoolRootTrans, a.Transform.Parent);
        var b = Pool.CreateObj("AudioPlayer", true);
        Assert.Same(a, b);
        Assert.True(b.ActiveSelf);
        Assert.Null(b.Transform.Parent);
        Assert.NotSame(a, Pool.CreateObj("AudioPlayer", true));
        Pool.Recycle("x", null);
        Assert.True(HasLog(LogLevel.Error, "obj x that wanna recycle is null!"));
    }

    /// <summary>
    /// xUnit calls this after each test. The pool goes first, while the surroundings set up by the
    /// base class still exist.
    /// </summary>
    public override void Dispose()
    {
        GameObjectPool.DestroyInstance();
        base.Dispose();
    }
}

/// <summary>The pool from the scripts: a script's callback is let go once the pool has called it.</summary>
public class GameObjectPoolScriptTests : ResourceTestBase
{
    public GameObjectPoolScriptTests()
    {
        StartManager();
        GameObjectPool.DestroyInstance();
    }

    /// <summary>
    /// Compares the number of Lua functions held before and after. The first CreateObj calls back
    /// from a load, the second from an idle model, and either path could keep its function alive by
    /// mistake. With the $$ prefix only double braces insert a C# value.
    /// </summary>
    [Fact]
    public void A_script_s_callback_is_let_go_after_the_call_both_from_a_load_and_from_the_pool()
    {
        var held = Env.HeldFunctionCount;
        Env.DoString($$"""
            local pool = CS.GameFramework.GameObjectPool.Instance
            GOT = nil
            KEY = pool:CreateObj({{Hero}}, function(obj) GOT = obj end, true, true)
            pool:Recycle(KEY, {{Hero}}, GOT, false, nil, nil)
            AGAIN = nil
            pool:CreateObj({{Hero}}, function(obj) AGAIN = obj end, true, true)
            """);
        Assert.NotNull(Env.Get<SceneObject>("GOT"));
        Assert.Same(Env.Get<SceneObject>("GOT"), Env.Get<SceneObject>("AGAIN"));
        Assert.Equal(held, Env.HeldFunctionCount);
    }
}
