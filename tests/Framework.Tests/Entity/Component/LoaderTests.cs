/*
 * Checks the loaders that put sprites, skeleton data and materials on a renderer by resource id,
 * and the skeleton graphic's completion callback. Each loader holds a load key for what it shows;
 * the tests compare the keys with the asset manager's live count to prove that replacing, hiding,
 * failing or destroying leaves none behind. Synchronous loads are checked right after the call,
 * asynchronous ones after stepping the loop. Destroy is followed by a frame before the keys are
 * counted.
 */
using Engine;
using Engine.Packages.Skeleton2D;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Entity.Component;

public class LoadSpriteRendererTests : AttachmentTestBase
{
    private readonly SpriteRenderer _renderer;
    private readonly Camera _camera;
    private readonly LoadSpriteRenderer _loader;

    public LoadSpriteRendererTests()
    {
        // The parent gives the sprite a hierarchy path, which the error test expects in its
        // message as backdrop/sprite.
        var backdrop = new SceneObject("backdrop");
        _renderer = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        _renderer.Transform.SetParent(backdrop.Transform, false);
        _camera = new SceneObject("cam").AddComponent<Camera>();
        _camera.FieldOfView = 60f;
        _camera.Aspect = 16f / 9f;
        _loader = _renderer.SceneObject.AddComponent<LoadSpriteRenderer>();
        // Runs one frame so that the loader has started before a test calls it.
        Frame(); // started
    }

    private void Load(int resId, Action? callback = null, bool hideRelease = true) => _loader.Load(_renderer, _camera, resId, callback, false, hideRelease);

    /// <summary>
    /// Both depths equal 9.6 / (aspect x tan 30), where 30 is half the field of view and 9.6 is
    /// 1920 / 200. At 16:9 this gives 9.353; at aspect 2 the view is wider, so the sprite comes
    /// nearer, to 8.314.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 9.353f)]
    [InlineData(2f, 8.314f)]
    public void A_loaded_sprite_fills_the_camera_view(float aspect, float z)
    {
        _camera.Aspect = aspect;
        var calls = 0;
        Load(BgRes, () => calls++);
        Assert.Equal(1920, _renderer.Sprite!.Texture.Width);
        Assert.Equal(z, _renderer.Transform.LocalPosition.Z, 3);
        Assert.True(Abm.IsLoadKeyLive(_loader.loadKey));
        Load(BgRes, () => calls++);
        Assert.Equal(1, calls); // already shown: not reloaded, the new callback waits for the next load
    }

    [Fact]
    public void Asking_for_id_0_after_a_sprite_hands_it_back_and_the_sprite_loads_again_later()
    {
        Load(BgRes);
        var key = _loader.loadKey;
        // Id 0 means no sprite: the old key is released and the remembered id is cleared. Without
        // that clearing, the next request for the same id would be taken as already shown.
        Load(0);
        Assert.Null(_renderer.Sprite);
        Assert.False(Abm.IsLoadKeyLive(key));
        Assert.Equal(0, _loader.loadKey);
        Assert.Equal(0, _loader.PreResId);
        Load(BgRes);
        Assert.NotNull(_renderer.Sprite);
        Assert.True(Abm.IsLoadKeyLive(_loader.loadKey));
    }

    [Fact]
    public void Another_id_replaces_the_sprite_and_its_key()
    {
        Load(BgRes);
        Load(OtherBgRes);
        Assert.Equal(8, _renderer.Sprite!.Texture.Width);
        // One live key after two loads means that the first sprite's key was released.
        Assert.Equal(1, Abm.LiveLoadKeyCount);
    }

    [Fact]
    public void Hiding_gives_the_sprite_back_and_showing_loads_it_again_with_the_pending_callback()
    {
        Load(BgRes);
        var key = _loader.loadKey;
        _loader.SceneObject.SetActive(false);
        Assert.Null(_renderer.Sprite);
        Assert.False(Abm.IsLoadKeyLive(key));
        var calls = 0;
        Load(BgRes, () => calls++); // hidden: stored, not loaded
        Assert.Equal(0, calls);
        // Activation runs the stored request at once, so sprite and callback are checked without
        // stepping the loop.
        _loader.SceneObject.SetActive(true);
        Assert.NotNull(_renderer.Sprite);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_hide_release_the_sprite_stays_until_the_loader_goes()
    {
        Load(BgRes, hideRelease: false);
        _loader.SceneObject.SetActive(false);
        Assert.NotNull(_renderer.Sprite);
        // Hiding did not release anything, so the key is read here, after the hide, and must die
        // with the component.
        var key = _loader.loadKey;
        EngineObject.Destroy(_loader);
        Frame();
        Assert.False(Abm.IsLoadKeyLive(key));
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }

    [Fact]
    public void A_resource_that_is_no_sprite_is_logged_and_not_retried()
    {
        Load(MissingRes);
        Assert.True(HasLog(LogLevel.Error, "backdrop/sprite资源转化成sprite失败！ResId：999"));
        // The failed id is remembered, so asking again neither loads nor logs; the count of one
        // error covers both calls.
        Load(MissingRes);
        Assert.Equal(1, LogCount("资源转化成sprite失败"));
        Assert.Null(_renderer.Sprite);
    }

    [Fact]
    public void An_async_load_replaced_before_it_lands_never_shows()
    {
        _loader.Load(_renderer, _camera, BgRes, null, true, true);
        _loader.Load(_renderer, _camera, OtherBgRes, null, true, true);
        StepUntil(() => _renderer.Sprite is not null);
        // The extra frames give the first, outdated load time to land. Without them the test could
        // pass before that load had a chance to overwrite the newer sprite.
        Frames(3);
        Assert.Equal(8, _renderer.Sprite!.Texture.Width);
        Assert.Equal(1, Abm.LiveLoadKeyCount);
    }
}

public class LoadSkeletonsTests : AttachmentTestBase
{
    private readonly LoadSkeletons _loader;
    private readonly ExSkeletonGraphic _graphic;

    public LoadSkeletonsTests()
    {
        _loader = new SceneObject("spine").AddComponent<LoadSkeletons>();
        _graphic = _loader.SceneObject.AddComponent<ExSkeletonGraphic>();
    }

    [Fact]
    public void Skeleton_data_loads_into_the_graphic_once_per_id()
    {
        var ok = 0;
        _loader.Load(_graphic, DancerRes, () => ok++, null, false);
        Assert.Equal(1, ok);
        Assert.True(_graphic.SkeletonDataAsset!.TryGetAnimation("jump", out var jump));
        Assert.Equal(0.5f, jump);
        var state = _graphic.AnimationState;
        Assert.NotNull(state);
        var key = _loader.loadKey;
        // Repeating the id runs the success callback again but keeps the animation state and the
        // key, so a running animation is not restarted. The sprite loader differs: it holds the
        // new callback until its next load.
        _loader.Load(_graphic, DancerRes, () => ok++, null, false);
        Assert.Equal(2, ok);
        Assert.Same(state, _graphic.AnimationState);
        Assert.Equal(key, _loader.loadKey);
    }

    [Fact]
    public void A_scene_skeleton_takes_the_data_asynchronously()
    {
        var player = new SceneObject("player").AddComponent<SkeletonPlayer>();
        var ok = 0;
        // The same loader also serves a SkeletonPlayer; the callback is the signal that the data
        // has landed, so the state is read after it.
        _loader.Load(player, DancerRes, () => ok++, null, true);
        StepUntil(() => ok == 1);
        Assert.NotNull(player.AnimationState);
    }

    [Fact]
    public void A_failed_load_calls_the_fail_callback_each_time_and_holds_no_key()
    {
        int ok = 0, failed = 0;
        _loader.Load(_graphic, MissingRes, () => ok++, () => failed++, false);
        Assert.True(HasLog(LogLevel.Error, "资源转化成SkeletonData失败！ResId：999"));
        // Unlike the sprite loader, a failure here is reported to the caller on each request, so
        // two calls give two fail callbacks and no success.
        _loader.Load(_graphic, MissingRes, () => ok++, () => failed++, false);
        Assert.Equal((0, 2), (ok, failed));
        Assert.Equal(0, _loader.loadKey);
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }

    [Fact]
    public void The_material_loads_once_and_both_keys_go_with_the_loader()
    {
        var ok = 0;
        _loader.LoadMaterial(_graphic, DancerMatRes, () => ok++, null);
        Assert.Equal(1, ok);
        Assert.NotNull(_graphic.CustomMaterial);
        _loader.LoadMaterial(_graphic, DancerMatRes, () => ok++, null);
        Assert.Equal(1, ok); // already loaded: nothing, not even a callback
        _loader.Load(_graphic, DancerRes, null, null, false);
        // One key for the skeleton data and one for the material; they are held separately, and
        // destroying the loader has to release both.
        Assert.Equal(2, Abm.LiveLoadKeyCount);
        EngineObject.Destroy(_loader);
        Frame();
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }
    [Fact]
    public void Keys_go_with_a_loader_whose_object_was_never_active()
    {
        // The object is inactive before the loader is added, so the release cannot depend on the
        // component ever having been enabled.
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var loader = hidden.AddComponent<LoadSkeletons>();
        var graphic = hidden.AddComponent<ExSkeletonGraphic>();
        loader.Load(graphic, DancerRes, null, null, false);
        loader.LoadMaterial(graphic, DancerMatRes, null, null);
        Assert.Equal(2, Abm.LiveLoadKeyCount);
        EngineObject.Destroy(hidden);
        Frame();
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }
}

public class ExSkeletonGraphicTests : FrameworkTestBase
{
    [Fact]
    public void The_one_listener_hears_each_completed_animation_once_and_clearing_silences_it()
    {
        var graphic = new SceneObject("g").AddComponent<ExSkeletonGraphic>();
        graphic.SkeletonDataAsset = new SkeletonData("d").AddAnimation("jump", 0.5f);
        graphic.Initialize(true);
        var heard = 0;
        graphic.OnComplete(() => heard++);
        // Replaces the first listener instead of joining it; with both registered, the first
        // completion would count 2.
        graphic.OnComplete(() => heard++);
        graphic.Play("jump", true);
        // The clip lasts 0.5 s and loops, so 0.6 s contains one completion. Each later run of five
        // frames adds 0.5 s and crosses one more loop end, which makes the unchanged count
        // meaningful.
        Frames(6, 0.1);
        Assert.Equal(1, heard);
        graphic.OnComplete(null);
        Frames(5, 0.1);
        Assert.Equal(1, heard);
        // Adds 10 rather than 1, so a call that slipped past ClearEvents would stand out from the
        // earlier count.
        graphic.OnComplete(() => heard += 10);
        graphic.ClearEvents();
        Frames(5, 0.1);
        Assert.Equal(1, heard);
    }
}
