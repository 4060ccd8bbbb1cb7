/*
 * Builds a few bundles from tables and pictures written to disk, then checks how ExImage loads an
 * atlas sprite or a single picture by resource id. The constructor prepares the resources and
 * starts Lua and the resource manager before a test body runs. Most tests make an image, run a
 * frame so that it has started, and call SetSprite or SetRawImage. The results are read from the
 * image's Sprite and from Abm, whose issued load keys and bundle counts show what is still held.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.UI.Images;

/// <summary>Images loaded by resource id from built bundles: the atlas and picture loaders and their load keys.</summary>
public class ExImageLoaderTests : ResourceTestBase
{
    /// <summary>
    /// These ids must match the Id rows of Res_Cfg.json written in the constructor, since the
    /// loaders find a path through that table.
    /// </summary>
    private const int AtlasId = 2001, RawId = 2010, NotASprite = 2020, OtherAtlas = 2030;
    /// <summary>
    /// The bundle name follows from the folder: Art/Atlas/common in lower case, with @ in place of
    /// the slashes.
    /// </summary>
    private const string AtlasBundle = "art@atlas@common";

    /// <summary>
    /// The base is told not to build, because the tables and files have to be on disk first;
    /// BuildOk, StartLua and StartManager then follow in that order.
    /// </summary>
    public ExImageLoaderTests() : base(build: false)
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".png": { "BuildLevel": 1, "BuildType": 1 }, ".txt": { "BuildLevel": 1, "BuildType": 1 } },
              "PathData": { "Art/Atlas/common": { "BuildType": 1 }, "Art/Atlas/other": { "BuildType": 1 } } }
            """);
        // An atlas id points to a folder and a picture id to one file. Id 2020 resolves to a text
        // file, so its path is valid but no sprite can be made from it.
        Write("tables/Res_Cfg.json", """
            { "TabData": [
              { "Id": 2001, "LocalPath": "Art/Atlas/common" },
              { "Id": 2030, "LocalPath": "Art/Atlas/other" },
              { "Id": 2010, "LocalPath": "Art/Pictures/bg.png" },
              { "Id": 2020, "LocalPath": "Text/note.txt" }
            ] }
            """);
        WriteBytes("res/Art/Atlas/common/icon_a.png", TestPng.Solid(4, 4));
        WriteBytes("res/Art/Atlas/common/icon_b.png", TestPng.Solid(8, 2));
        WriteBytes("res/Art/Atlas/other/icon_c.png", TestPng.Solid(2, 2));
        WriteBytes("res/Art/Pictures/bg.png", TestPng.Solid(16, 9));
        Write("res/Text/note.txt", "not a picture");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
        BuildOk();
        StartLua();
        StartManager();
    }

    /// <summary>
    /// The active state is set before the component is added, so an image asked for as inactive
    /// does not wake on an active object.
    /// </summary>
    private static ExImage Image(bool active = true)
    {
        var obj = SceneObject.Create<RectTransform>("img");
        obj.SetActive(active);
        return obj.AddComponent<ExImage>();
    }

    [Fact]
    public void A_sprite_asked_for_before_the_image_starts_loads_when_it_starts()
    {
        var image = Image();
        var called = 0;
        image.SetSprite("icon_a", AtlasId, () => called++, true);
        // No frame has run, so the image has not started and the request is only remembered: no
        // key exists yet.
        Assert.Empty(Abm.GetIssuedLoadKeys());
        StepUntil(() => image.Sprite is not null);
        Assert.Equal("icon_a", image.Sprite!.Name);
        // The extra frames would expose a second callback or a second load after the first has
        // finished.
        Frames(3);
        Assert.Equal(1, called);
        Assert.Single(Abm.GetIssuedLoadKeys());
    }

    [Fact]
    public void A_second_sprite_of_the_held_atlas_comes_from_it_without_another_key()
    {
        var image = Image();
        Frame();
        // With false as the last argument the sprite is there when the call returns, so the checks
        // below need no frames.
        image.SetSprite("icon_a", AtlasId, null, false);
        var loader = (ExImageLoadSprite)image.Loader!;
        var key = loader.loadKey;
        image.SetSprite("icon_b", AtlasId, null, false);
        Assert.Equal("icon_b", image.Sprite!.Name);
        Assert.Equal(key, loader.loadKey);
        // Two sprites were taken from the atlas, but the bundle is counted once because the loader
        // kept its single key.
        Assert.Equal(1, Count(AtlasBundle));
        // another atlas: the first goes back
        image.SetSprite("icon_c", OtherAtlas, null, false);
        Assert.Equal("icon_c", image.Sprite!.Name);
        // The old atlas is not checked at once; its count is read after two frames.
        Frames(2);
        Assert.Equal(0, Count(AtlasBundle));
    }

    [Fact]
    public void A_hidden_picture_gives_its_bundle_back_and_loads_again_when_shown()
    {
        var image = Image();
        Frame();
        // The third argument asks for loading within the call, and the fourth lets the picture go
        // when the image is hidden.
        image.SetRawImage(RawId, null, false, true);
        Assert.NotNull(image.Sprite);
        Assert.Single(Abm.GetIssuedLoadKeys());
        image.SceneObject.SetActive(false);
        Frames(2);
        Assert.Null(image.Sprite);
        Assert.True(Abm.IsEverythingReleased());
        image.SceneObject.SetActive(true);
        // Showing the image loads the picture again inside SetActive, so no frame is run before
        // this check.
        Assert.NotNull(image.Sprite);
        Assert.Single(Abm.GetIssuedLoadKeys());
    }

    [Fact]
    public void A_picture_held_while_hidden_goes_back_only_with_the_image()
    {
        var image = Image();
        Frame();
        // With false as the last argument the key survives hiding, and one key is still issued two
        // frames later.
        image.SetRawImage(RawId, null, false, false);
        image.SceneObject.SetActive(false);
        Frames(2);
        Assert.Single(Abm.GetIssuedLoadKeys());
        EngineObject.DestroyImmediate(image.SceneObject);
        Frames(2);
        Assert.True(Abm.IsEverythingReleased());
    }

    [Fact]
    public void Every_key_goes_back_when_the_images_are_destroyed()
    {
        var sprite = Image();
        var raw = Image();
        Frame();
        sprite.SetSprite("icon_a", AtlasId, null, true);
        raw.SetRawImage(RawId, null, true, true);
        // Both loads run over several frames, so the test waits for both sprites; otherwise it
        // could destroy images that hold nothing yet.
        StepUntil(() => sprite.Sprite is not null && raw.Sprite is not null);
        EngineObject.Destroy(sprite.SceneObject);
        EngineObject.Destroy(raw.SceneObject);
        Frames(3);
        Assert.True(Abm.IsEverythingReleased());
    }

    [Fact]
    public void A_picture_that_fails_to_load_still_comes_back_into_view()
    {
        var image = Image();
        // A depth other than zero shows that the image's own Z is restored, not merely reset.
        image.Transform.LocalPosition = new Vector3(0, 0, 5);
        Frame();
        var called = 0;
        image.SetRawImage(NotASprite, () => called++, true, true);
        // While the load is pending the image stands at HiddenZ, out of view; a failed load must
        // undo this too, or the image would stay there.
        Assert.Equal(ExImageLoadRawImage.HiddenZ, image.Transform.LocalPosition.Z);
        Frames(30);
        Assert.True(image.Transform.LocalPosition.Z == 5, string.Join("\n", Logged.Select(l => l.Text)));
        Assert.True(HasLog(LogLevel.Error, "资源转化成sprite失败，ResId：2020"));
        // The callback belongs to a successful load, so a failure brings the image back without
        // calling it.
        Assert.Equal(0, called);
    }

    [Fact]
    public void A_request_of_the_other_kind_changes_nothing_and_is_told()
    {
        var image = Image();
        Frame();
        image.SetSprite("icon_a", AtlasId, null, false);
        // The first request gave the image a sprite loader, and that choice stays: the picture
        // request is logged and dropped, leaving icon_a in place.
        image.SetRawImage(RawId, null, false, true);
        Assert.Equal("icon_a", image.Sprite!.Name);
        Assert.IsType<ExImageLoadSprite>(image.Loader);
        Assert.True(HasLog(LogLevel.Warning, "SetRawImage on an image that loads with ExImageLoadSprite"));
    }

    /// <summary>
    /// Each row breaks one condition, an empty name or an atlas id of 0. The message repeats both
    /// values, so the empty name leaves nothing between its colon and the spaces.
    /// </summary>
    [Theory]
    [InlineData("", AtlasId, "图片尝试SetSprite时报错，请程序检查！spriteName:  atlasResId:2001")]
    [InlineData("icon_a", 0, "图片尝试SetSprite时报错，请程序检查！spriteName:icon_a  atlasResId:0")]
    public void Sprite_requests_without_a_name_or_atlas_are_refused(string name, int atlas, string message)
    {
        var image = Image();
        image.SetSprite(name, atlas, null, false);
        Assert.True(HasLog(LogLevel.Error, message));
        // The request is refused before a loader is made, so a bad call does not fix the image to
        // one kind of loading.
        Assert.Null(image.Loader);
        image.SetRawImage(-1, null, false, true);
        Assert.True(HasLog(LogLevel.Error, "图片尝试SetRawImage时报错，请程序检查！resId:-1"));
    }

    [Fact]
    public void A_language_sprite_comes_from_the_image_table_and_applies_once()
    {
        // For icon_a the table has an atlas but no other name under cn, so the name stays icon_a;
        // under en both change, to icon_c in atlas 2030. Language 3 reaches the en columns through
        // LANGUAGE_TYPE.
        Env.DoString("""
            ALLSETTING.ML_UI_Cfg = { UIImage = { icon_a = { Atlas_cn = 2001, DestName_en = "icon_c", Atlas_en = 2030 } } }
            ALLSETTING.ML_Const_Cfg = { DefineID2EN = { LANGUAGE_TYPE = { [3] = "en" } } }
            """);
        var image = Image();
        image.m_LanguageCompoentDataList =
        [
            new LanguageCompoentData(LanguageType.SChinese, "sprite", 0, "icon_a"),
            new LanguageCompoentData(LanguageType.SChinese, "localScale", 1, new Vector3(2, 2, 1)),
        ];
        Frame();
        image.SetLanguage(1);
        Assert.Equal("icon_a", image.Sprite!.Name);
        Assert.Equal(new Vector3(2, 2, 1), image.Transform.LocalScale);
        image.SetLanguage(3);
        Assert.Equal("icon_c", image.Sprite!.Name);
        Assert.True(HasLog(LogLevel.Info, "tempDest：icon_c"));
        // The scale is changed by hand so that a repeated SetLanguage(3) would show itself:
        // applying the data again would put back (2, 2, 1).
        image.Transform.LocalScale = Vector3.One;
        image.SetLanguage(3);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
    }
}
