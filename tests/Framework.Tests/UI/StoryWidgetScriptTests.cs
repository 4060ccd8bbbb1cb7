/*
 * Runs Lua snippets against real widgets and checks the effects from C#. Make creates a widget
 * under a shared canvas and publishes it as a Lua global, so script and assertions work on the
 * same instance. Values come back either from the component's own members or through Env.DoString,
 * whose result array holds the Lua return values. Frames are advanced by hand where a roll, an
 * animation or a fade needs time to pass.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Skeleton2D;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.UI;

/// <summary>What the story screens' scripts call on texts, links, effects, images, skeletons, charts and faders, from Lua.</summary>
public class StoryWidgetScriptTests : HostTestBase
{
    private readonly Transform _canvas;

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every case gets its own canvas.
    /// </summary>
    public StoryWidgetScriptTests()
    {
        var obj = SceneObject.Create<RectTransform>("Canvas");
        obj.AddComponent<Canvas>();
        _canvas = obj.Transform;
    }

    /// <summary>
    /// The name serves both as the object's name and as the Lua global, so it has to be a valid Lua
    /// identifier that matches the script text.
    /// </summary>
    private T Make<T>(string name, float w = 200, float h = 60) where T : Component, new()
    {
        var obj = SceneObject.Create<RectTransform>(name, _canvas);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(w, h);
        var c = obj.AddComponent<T>();
        Env.Global.Set(name, c);
        return c;
    }

    [Fact]
    public void Scripts_set_texts_colours_wrap_and_languages()
    {
        var text = Make<ExText>("label");
        text.Font = Font.CreateFixedAdvance("fixed");
        // ConvertLineDeed is set before the text because the #n token is replaced when the text is
        // assigned. SetAlpha follows SetColor and overwrites just the alpha, turning 1 into 0.5.
        Env.DoString("""
            label.ConvertLineDeed = true
            label.SmartWrap = true
            label.text = '第一行#n第二行'
            label:SetColor(0.2, 0.4, 0.6, 1)
            label:SetAlpha(0.5)
            label.isInitLanguage = true
            label.m_MaxFontSize = 40
            """);
        Assert.Equal("第一行\n第二行", text.text);
        Assert.True(text.SmartWrap);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), text.linearColor);
        Assert.Equal(40, text.m_MaxFontSize);
        // SetColor stores its numbers unchanged as the linear colour, whereas GetColor answers in
        // gamma space, so the value read back differs from the 0.2 passed in.
        var r = (double)Env.DoString("local r, g, b, a = label:GetColor() return r")[0]!;
        Assert.Equal(RenderUtil.LinearToGamma(text.linearColor).R, r, 4);
        Env.DoString("label:SetLanguage(1) label:Clear()");
        // Clear leaves the need-to-clear flag on.
        Assert.True((bool)Env.DoString("return label:GetNeedToClear()")[0]!);
    }

    [Fact]
    public void Scripts_roll_numbers_up_and_hear_links()
    {
        var text = Make<ExRichText>("notice", 400);
        text.Font = Font.CreateFixedAdvance("fixed");
        // CACHED is taken before the roll starts, so it keeps the notice with its link tag
        // stripped even after the number has replaced the text.
        Env.DoString("""
            CLICKED = nil
            notice:AddHrefListener(function(name) CLICKED = name end)
            notice.text = '请看<ahref=rules>规则</a>'
            CACHED = notice.cacheText
            DONE = false
            notice:DoNumberUp(0, 20000, 0.2, function() DONE = true end)
            """);
        Assert.Equal("请看规则", text.OutputText);
        // Twenty frames of 0.05 make one second, well past the 0.2 second roll, so the final value
        // and the callback are both due.
        for (var i = 0; i < 20; i++) Frame(0.05);
        Assert.Equal("20.00K", text.text);
        Assert.True((bool)Env.DoString("return DONE")[0]!);
        // The delegate is invoked directly; this checks the path from the event to the Lua
        // function, not the hit test on the link.
        text.onHrefClick!("rules");
        Assert.Equal("rules", Env.DoString("return CLICKED")[0]);
        Assert.Equal("请看规则", Env.DoString("return CACHED")[0]);
    }

    [Fact]
    public void Scripts_colour_outlines_shadows_and_gradients()
    {
        var text = Make<Engine.UI.Text>("title");
        var outline = text.SceneObject.AddComponent<ExOutline>();
        var shadow = text.SceneObject.AddComponent<ExShadow>();
        var gradient = text.SceneObject.AddComponent<TextGradientColor>();
        // These three sit on the title's object and don't go through Make, so they are published
        // by hand.
        Env.Global.Set("outline", outline);
        Env.Global.Set("shadow", shadow);
        Env.Global.Set("gradient", gradient);
        Env.DoString("""
            outline:SetColor(1, 0, 0, 1) outline:SetAlpha(0.5)
            shadow:SetColor(0, 0, 1, 1)
            shadow.effectDistance = CS.System.Numerics.Vector2(900, 3)
            gradient:SetFirstColor(1, 1, 0, 1)
            gradient.m_GradientType = CS.GameFramework.GradientType.LeftToRight
            """);
        Assert.Equal(new Color(1, 0, 0, 0.5f), outline.outlineColorForInspector);
        // The shadow distance is limited per axis: 900 is cut to 600, while 3 passes unchanged.
        Assert.Equal(new Vector2(600, 3), shadow.effectDistance);
        Assert.Equal(new Color32(255, 255, 0, 255), gradient.FirstColor);
        Assert.Equal(GradientType.LeftToRight, gradient.m_GradientType);
    }

    /// <summary>
    /// Three unrelated widgets share one script and one run of frames. The radar is filled through
    /// its scene object, and six numbers become six key points.
    /// </summary>
    [Fact]
    public void Scripts_fill_a_radar_chart_play_a_skeleton_and_fade_the_screen()
    {
        var radar = Make<Veltrix.MapRadar>("radar", 200, 200);
        var skeleton = Make<ExSkeletonGraphic>("girl");
        skeleton.SkeletonDataAsset = new SkeletonData("girl").AddAnimation("idle", 1f).AddAnimation("wave", 0.5f);
        skeleton.Initialize(false);
        var fader = new SceneObject("fader");
        var group = SceneObject.Create<RectTransform>("black", fader.Transform).AddComponent<CanvasGroup>();
        // Starts fully transparent, so the final alpha of 1 can only come from the fade.
        group.Alpha = 0;
        fader.AddComponent<ScreenFader>().faderCanvasGroup = group;
        Env.DoString("""
            radar.SceneObject:SetRadarMapNum({ 0.2, 0.4, 0.6, 0.8, 1.0, 0.5 })
            WAVES = 0
            girl:OnComplete(function() WAVES = WAVES + 1 end)
            girl:Play('wave', false)
            CS.GameFramework.ScreenFader.StartFadeSceneOut()
            """);
        Assert.Equal(6, radar.RadarBaseData.datas.datas[0].keypoints.Count);
        for (var i = 0; i < 80; i++) Frame();
        // The clip is played without looping, so its completion is heard once however many frames
        // follow. Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, Env.DoString("return WAVES")[0]);
        Assert.Equal(1f, group.Alpha);
        Env.DoString("girl:ClearEvents()");
    }

    /// <summary>
    /// Both picture requests are refused with a logged error and not an exception. The colour
    /// assignment at the end of the same script still takes effect, which proves that the script
    /// wasn't cut short, and no loader is left behind.
    /// </summary>
    [Fact]
    public void Scripts_ask_images_for_pictures_by_id_and_are_told_of_bad_requests()
    {
        var image = Make<ExImage>("icon");
        Env.DoString("icon:SetSprite('', 5, nil, false) icon:SetRawImage(0, nil, true, true) icon.color = CS.Engine.Color(0.5, 0.5, 0.5, 1)");
        Assert.Contains(Logged, l => l.Text.Contains("图片尝试SetSprite时报错", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Text.Contains("图片尝试SetRawImage时报错", StringComparison.Ordinal));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.linearColor);
        Assert.Null(image.Loader);
    }

    [Fact]
    public void Scripts_reach_the_web_pages_and_their_view()
    {
        Env.DoString("""
            local web = CS.GameFramework.WebSceneManager.Instance
            VIEW = web:CreateWeb(600, 400, 10, 10)
            web:Clear()
            """);
        // no template in this install: the scripts get nothing, and an error says why
        Assert.Null(Env.DoString("return VIEW")[0]);
        Assert.Contains(Logged, l => l.Text.Contains("WebPageBg", StringComparison.Ordinal));
        // The manager is a shared instance, so it is removed before other tests can meet it.
        WebSceneManager.DestroyInstance();
    }
}
