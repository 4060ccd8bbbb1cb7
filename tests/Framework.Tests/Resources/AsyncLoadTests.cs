/*
 * Exercises asynchronous asset loading through the asset bundle manager, from the request to the
 * unloading of the last bundle. A request gets a key and joins a loader for its bundle; when the
 * bundle and its dependencies are in, the loader goes away, an asset task runs, and the callback
 * follows. Tests stop at one of these stages by stepping frames, then cancel, share, recycle or
 * load synchronously, and compare callback and reference counts. A key holds its references until
 * it is handed back, and a bundle without references is unloaded in a later frame.
 */
using Engine;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>Asynchronous loads: loaders, the six-loader limit, shared loaders, cancellation, masks, sync meeting async.</summary>
public class AsyncLoadTests : ResourceTestBase
{
    public AsyncLoadTests() => StartManager();

    /// <summary>
    /// Records what one request received. Calls counts the callbacks, so a missing or a doubled
    /// delivery shows up where the asset alone would hide it.
    /// </summary>
    private sealed class Request
    {
        public int Key;
        public int Calls;
        public object? Asset;
        public readonly List<float> Progress = [];
    }

    /// <summary>
    /// Starts a load and returns its record. With a cached asset the callback has already run on
    /// return. Asset is set before Calls is raised, so a test that waits for Calls can read Asset
    /// right away.
    /// </summary>
    private Request Async(int resId, Type? type = null, bool mask = false)
    {
        var r = new Request();
        Abm.LoadResAsync(out r.Key, resId, type ?? typeof(TextAsset), (a, _) => { r.Asset = a; r.Calls++; }, r.Progress.Add, mask);
        return r;
    }

    /// <summary>
    /// Turns a zero-based index into Texts into a bundle name counted from one: index 0 gives
    /// "text@t1#txt".
    /// </summary>
    private static string TextBundle(int i) => $"text@t{i + 1}#txt";

    [Fact]
    public void An_async_load_completes_in_a_later_frame_with_rising_progress()
    {
        var r = Async(Hero, typeof(Prefab));
        Assert.Equal(0, r.Calls);
        // One loader is counted for the whole request, although the prefab's bundle brings in two
        // more bundles.
        Assert.Equal(1, Abm.LoadCount);
        StepUntil(() => r.Calls > 0);
        Assert.IsType<Prefab>(r.Asset);
        Assert.Equal(1, r.Calls);
        Assert.Equal(0, Abm.LoadCount);
        Assert.Null(Abm.GetAssetBundleLoader(HeroBundle));
        Assert.Equal((1, 1, 1), (Count(HeroBundle), Count(MatBundle), Count(PngBundle)));
        Assert.Equal(1f, r.Progress[^1]);
        // Comparing with the sorted list allows equal neighbours but no step back.
        Assert.Equal(r.Progress.Order(), r.Progress);

        // loaded bundle, cached asset: the callback runs before the call returns
        var again = Async(Hero, typeof(Prefab));
        Assert.Equal(1, again.Calls);
        Assert.Same(r.Asset, again.Asset);
        // Each request holds its own reference, even the one served from the cache, so both keys
        // must go back before the bundles can be unloaded.
        Abm.UnLoadBundleByLoadKey(r.Key);
        Abm.UnLoadBundleByLoadKey(again.Key);
        Frame();
        Assert.False(IsLoaded(HeroBundle) || IsLoaded(MatBundle) || IsLoaded(PngBundle));
    }

    [Fact]
    public void At_most_six_loaders_run_and_the_seventh_starts_when_one_completes()
    {
        var requests = Texts.Select(id => Async(id)).ToList();
        Assert.Equal(6, Abm.LoadCount);
        Assert.Equal(1, Abm.WaitingLoaderCount);
        // Index 6 is the seventh text: its loader exists already but waits for a slot.
        Assert.False(Abm.GetAssetBundleLoader(TextBundle(6))!.IsLoading);
        // Stops as soon as the queue is empty, so the next check sees the seventh loader started,
        // not necessarily finished.
        StepUntil(() => requests.Take(6).All(r => r.Calls > 0) || Abm.WaitingLoaderCount == 0);
        Assert.Equal(0, Abm.WaitingLoaderCount);
        Assert.True(Abm.LoadCount <= 6);
        StepUntil(() => requests.All(r => r.Calls == 1));
        for (var i = 0; i < Texts.Length; i++) Assert.Equal($"text {i + 1}", Assert.IsType<TextAsset>(requests[i].Asset).Text);
        Assert.Equal(0, Abm.LoadCount);
        foreach (var r in requests) Abm.UnLoadBundleByLoadKey(r.Key);
    }

    [Fact]
    public void Two_requests_share_a_loader_and_cancelling_one_before_it_starts_leaves_one_reference()
    {
        // A limit of 0 keeps new loaders waiting, so the cancellation surely comes before the
        // start. Raising the limit is followed by CheckStartAssetBundleLoader to set the waiting
        // loader going.
        Abm.SetLoadMaxCount(0);
        var a = Async(Texts[0]);
        var b = Async(TextB);
        var loader = Abm.GetAssetBundleLoader(TextBundle(0))!;
        // Both texts lie in the same bundle, so two requests make one loader with two references.
        Assert.Equal((2, 2), (loader.GetRetainCount(), loader.GetLoadedCount()));
        Abm.UnLoadBundleByLoadKey(a.Key);
        Assert.Equal(1, loader.GetLoadedCount());
        Abm.SetLoadMaxCount(6);
        Abm.CheckStartAssetBundleLoader();
        StepUntil(() => b.Calls > 0);
        Assert.Equal(0, a.Calls);
        Assert.Equal("second", Assert.IsType<TextAsset>(b.Asset).Text);
        Assert.Equal(1, Count(TextBundle(0)));
        Abm.UnLoadBundleByLoadKey(b.Key);
        Frame();
        Assert.False(IsLoaded(TextBundle(0)));
    }

    [Fact]
    public void A_waiting_loader_whose_every_request_is_cancelled_is_dropped_at_once()
    {
        Abm.SetLoadMaxCount(0);
        var a = Async(Texts[0]);
        Abm.UnLoadBundleByLoadKey(a.Key);
        Assert.Null(Abm.GetAssetBundleLoader(TextBundle(0)));
        Assert.Equal(0, Abm.WaitingLoaderCount);
        Abm.SetLoadMaxCount(6);
        Abm.CheckStartAssetBundleLoader();
        // Slots are free again, so a loader left in the queue would load the bundle during these
        // frames.
        Frames(3);
        Assert.False(IsLoaded(TextBundle(0)));
        Assert.Equal(0, Count(TextBundle(0)));
    }

    [Fact]
    public void Cancelling_every_request_of_a_running_loader_loads_the_bundle_and_unloads_it_at_the_next_late_tick()
    {
        var a = Async(Hero, typeof(Prefab));
        var b = Async(Hero, typeof(Prefab));
        Assert.Equal(2, Count(HeroBundle)); // taken when the loader started
        Abm.UnLoadBundleByLoadKey(a.Key);
        Abm.UnLoadBundleByLoadKey(b.Key);
        // The running load isn't broken off: the loader finishes, then gives up its references,
        // and the bundles stay loaded without any until the next frame.
        StepUntil(() => Abm.GetAssetBundleLoader(HeroBundle) is null);
        Assert.Equal(0, a.Calls + b.Calls);
        Assert.Equal((0, 0, 0), (Count(HeroBundle), Count(MatBundle), Count(PngBundle)));
        Frame();
        Assert.False(IsLoaded(HeroBundle) || IsLoaded(MatBundle) || IsLoaded(PngBundle));
    }

    [Fact]
    public void Cancelling_while_the_asset_loads_calls_nobody_and_releases_everything()
    {
        var a = Async(Texts[1]);
        // Once the loader is gone the bundle is loaded but the asset isn't delivered yet, which is
        // the moment this test cancels in.
        StepUntil(() => Abm.GetAssetBundleLoader(TextBundle(1)) is null);
        Assert.Equal(0, a.Calls);
        Assert.Equal(2, Count(TextBundle(1))); // the key's and the asset task's own
        Abm.UnLoadBundleByLoadKey(a.Key);
        // Handing the key back releases only the key's reference; the task keeps the bundle alive
        // until it ends, and its result is then neither delivered nor cached.
        Assert.Equal(1, Count(TextBundle(1)));
        Frames(3);
        Assert.Equal(0, a.Calls);
        Assert.Equal(0, Count(TextBundle(1)));
        Assert.False(IsLoaded(TextBundle(1)));
        Assert.False(Abm.GetAssetBundleInfo(TextBundle(1), false)!.IsAssetCached("a"));
    }

    [Fact]
    public void A_key_handed_back_during_its_asset_load_and_issued_again_delivers_the_new_requests_asset()
    {
        // "a" and "b" share one bundle: the first request's asset task is running when its key goes back.
        var first = Async(Texts[0]);
        StepUntil(() => Abm.GetAssetBundleLoader(TextBundle(0)) is null);
        Abm.UnLoadBundleByLoadKey(first.Key);
        var second = Async(TextB);
        // The freed key is issued again at once, so the old task for "a" and the new request for
        // "b" run under the same number and the key alone can't tell them apart.
        Assert.Equal(first.Key, second.Key);
        StepUntil(() => second.Calls > 0);
        // Gives the first task time to finish too, so that a wrong delivery under the shared key
        // would show in the counts.
        Frames(3);
        Assert.Equal(0, first.Calls);
        Assert.Equal(1, second.Calls);
        Assert.Equal("second", Assert.IsType<TextAsset>(second.Asset).Text);
        Assert.Equal([second.Key], Abm.GetAssetBundleInfo(TextBundle(0), false)!.GetAssetLoadKeys("b"));
        Assert.Empty(Abm.GetAssetBundleInfo(TextBundle(0), false)!.GetAssetLoadKeys("a"));
        Abm.UnLoadBundleByLoadKey(second.Key);
        Frame();
        Assert.False(IsLoaded(TextBundle(0)));
    }

    [Fact]
    public void Recycling_a_reused_key_retargets_only_the_new_requests_load()
    {
        var first = Async(Texts[0]);
        StepUntil(() => Abm.GetAssetBundleLoader(TextBundle(0)) is null);
        Abm.UnLoadBundleByLoadKey(first.Key);
        var second = Async(TextB);
        object? taken = null;
        var takenCalls = 0;
        // Replaces the callbacks of whatever request holds the key now. The old task for "a" still
        // runs under it, and must neither call the new callback nor bring its asset.
        Abm.Recycle(second.Key, (a, _) => { taken = a; takenCalls++; }, null);
        StepUntil(() => taken is not null);
        Frames(3);
        Assert.Equal(1, takenCalls);
        Assert.Equal("second", Assert.IsType<TextAsset>(taken).Text);
        Assert.Equal((0, 0), (first.Calls, second.Calls));
        Abm.UnLoadBundleByLoadKey(second.Key);
    }

    /// <summary>
    /// The ways a masked request can end: delivered after loading, cancelled before any frame has
    /// passed, cancelled during the asset load, or served from the cache within the call.
    /// </summary>
    public enum MaskEnd { Completed, CancelledQueued, CancelledLoadingAsset, CachedAtOnce }

    [Theory]
    [InlineData(MaskEnd.Completed)]
    [InlineData(MaskEnd.CancelledQueued)]
    [InlineData(MaskEnd.CancelledLoadingAsset)]
    [InlineData(MaskEnd.CachedAtOnce)]
    public void A_masked_request_sends_start_and_exactly_one_done_with_its_key(MaskEnd end)
    {
        Request? holder = null;
        if (end == MaskEnd.CachedAtOnce)
        {
            // An earlier request without a mask keeps the asset cached, so the masked one
            // completes inside its own call.
            holder = Async(Texts[2]);
            StepUntil(() => holder.Calls > 0);
        }
        var r = Async(Texts[2], mask: true);
        Assert.Equal(1, EventCount(EventName.AsyncLoadStart, r.Key));
        switch (end)
        {
            case MaskEnd.CancelledQueued:
                Abm.UnLoadBundleByLoadKey(r.Key);
                // Before any frame has passed, the cancellation itself sends the done event.
                Assert.Equal(1, EventCount(EventName.AsyncLoadDone, r.Key));
                break;
            case MaskEnd.CancelledLoadingAsset:
                StepUntil(() => Abm.GetAssetBundleLoader(TextBundle(2)) is null);
                Assert.Equal(0, EventCount(EventName.AsyncLoadDone, r.Key));
                // The done event isn't checked straight after this cancellation, only after the
                // frames below, by which time exactly one must have been sent.
                Abm.UnLoadBundleByLoadKey(r.Key);
                break;
            case MaskEnd.CachedAtOnce:
                Assert.Equal(1, r.Calls);
                break;
        }
        Frames(5);
        Assert.Equal(1, EventCount(EventName.AsyncLoadDone, r.Key));
        // The callback runs for the two endings that deliver an asset and stays silent for both
        // cancellations.
        Assert.Equal(end is MaskEnd.Completed or MaskEnd.CachedAtOnce ? 1 : 0, r.Calls);
        Assert.True(Events.FindIndex(e => e.Name == EventName.AsyncLoadStart) < Events.FindIndex(e => e.Name == EventName.AsyncLoadDone));
        if (holder is not null) Abm.UnLoadBundleByLoadKey(holder.Key);
    }

    [Fact]
    public void The_loading_mask_goes_up_and_down_with_masked_loads()
    {
        // The manager is never handed this object, so it must exist under this name before Start
        // is called.
        var maskObject = new SceneObject("AsyncLoadMask");
        var mask = AsyncLoadMaskMgr.Instance;
        mask.Start();
        try
        {
            EventManager.Instance.DispatchEvent(EventName.AsyncMaskShow, true);
            var r = Async(Texts[3], mask: true);
            Assert.True(maskObject.ActiveSelf);
            StepUntil(() => r.Calls > 0);
            Assert.False(maskObject.ActiveSelf);
            Abm.UnLoadBundleByLoadKey(r.Key);
        }
        finally
        {
            // The mask manager is a singleton, so it is shut down even when an assertion fails, or
            // it would go on reacting to events in later tests.
            mask.OnDestroy();
        }
    }

    [Fact]
    public void A_sync_load_meeting_a_running_async_load_completes_now_and_the_queued_request_gets_its_asset()
    {
        // Logging is switched on because the test looks for an info line that tells which path the
        // synchronous load took.
        LogUtil.m_ShowLog = true;
        var queued = Async(Hero, typeof(Prefab));
        Assert.True(Abm.GetAssetBundleLoader(HeroBundle)!.IsLoading);
        object? syncAsset = null;
        Abm.LoadResSync(out var syncKey, Hero, typeof(Prefab), (a, _) => syncAsset = a);
        Assert.IsType<Prefab>(syncAsset);
        Assert.True(HasLog(LogLevel.Info, "执行同步接口时异步已经加载完成"));
        Assert.Null(Abm.GetAssetBundleLoader(HeroBundle));
        // The synchronous load finishes the shared loader but doesn't call the waiting request;
        // that one gets the same asset in a later frame.
        Assert.Equal(0, queued.Calls);
        StepUntil(() => queued.Calls > 0);
        Assert.Same(syncAsset, queued.Asset);
        Frames(2);
        Assert.Equal(0, Abm.LoadCount);
        // Two references on each bundle: one for the queued request's key and one for the
        // synchronous key.
        Assert.Equal((2, 2, 2), (Count(HeroBundle), Count(MatBundle), Count(PngBundle)));
        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Error);
        Abm.UnLoadBundleByLoadKey(queued.Key);
        Abm.UnLoadBundleByLoadKey(syncKey);
        Frame();
        Assert.False(IsLoaded(HeroBundle));
    }

    [Fact]
    public void A_sync_load_meeting_a_loader_still_waiting_for_a_slot_serves_its_requests()
    {
        Abm.SetLoadMaxCount(0);
        var queued = Async(Texts[4]);
        // The limit stays at 0 until the end of the test, so only this synchronous load can bring
        // in the bundle the queued request waits for.
        Abm.LoadResSync(out var key5, Texts[4], typeof(TextAsset), null);
        Assert.Null(Abm.GetAssetBundleLoader(TextBundle(4)));
        StepUntil(() => queued.Calls > 0);
        Assert.Equal("text 5", Assert.IsType<TextAsset>(queued.Asset).Text);
        Assert.Equal(2, Count(TextBundle(4)));
        Abm.UnLoadBundleByLoadKey(queued.Key);
        Abm.UnLoadBundleByLoadKey(key5);
        Abm.SetLoadMaxCount(6);
    }

    [Fact]
    public void A_dependency_shared_by_two_loaders_is_read_once()
    {
        var prefab = Async(Hero, typeof(Prefab));
        var material = Async(HeroMat, typeof(MaterialData));
        Assert.Equal(2, Abm.LoadCount);
        StepUntil(() => prefab.Calls > 0 && material.Calls > 0);
        // The prefab's material is the very object the other request got, which would fail had the
        // shared bundle been read twice.
        Assert.Same(material.Asset, ((Prefab)prefab.Asset!).Instantiate()!.GetComponent<MaterialHolder>()!.material);
        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Error);
        Abm.UnLoadBundleByLoadKey(prefab.Key);
        Abm.UnLoadBundleByLoadKey(material.Key);
    }

    [Fact]
    public void Recycle_gives_a_load_in_flight_new_callbacks()
    {
        Abm.SetLoadMaxCount(0);
        var r = Async(Texts[5]);
        object? taken = null;
        // The swap happens while the loader still waits, so the asset goes to the new callback and
        // the original one is never called.
        Abm.Recycle(r.Key, (a, _) => taken = a, null);
        Abm.SetLoadMaxCount(6);
        Abm.CheckStartAssetBundleLoader();
        StepUntil(() => taken is not null);
        Assert.Equal(0, r.Calls);
        // Valid load keys are negative, so 5 is refused with an error in the log and no exception.
        Abm.Recycle(5, null, null);
        Assert.True(HasLog(LogLevel.Error, "对象池回收的loadId不合法,loadKey应该都 <0  loadKey=5"));
        Abm.UnLoadBundleByLoadKey(r.Key);
    }

    [Fact]
    public void A_request_whose_callback_throws_does_not_keep_the_others_waiting()
    {
        Abm.SetLoadMaxCount(0);
        // The throwing request is registered ahead of the good one, so its exception must be
        // caught and logged for the second callback to run.
        Abm.LoadResAsync(out var bad, Texts[6], typeof(TextAsset), (_, _) => throw new InvalidOperationException("requester failed"));
        var good = Async(Texts[6]);
        Abm.SetLoadMaxCount(6);
        Abm.CheckStartAssetBundleLoader();
        StepUntil(() => good.Calls > 0);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("requester failed"));
        // The failed request still holds its reference; without this call the bundle would stay
        // loaded.
        Abm.UnLoadBundleByLoadKey(bad);
        Abm.UnLoadBundleByLoadKey(good.Key);
        Frame();
        Assert.False(IsLoaded(TextBundle(6)));
    }
}
