/*
 * Supplies the content, the Lua side and the screen that the comic tests share. The constructor
 * writes tables, prefabs and a timeline, builds them, starts Lua and the manager, and then
 * installs Lua stubs that record sounds and callbacks. A test next calls Build to make the reader,
 * Open to run the Lua open function on it, and Play to advance frames. Build must come before
 * Open, because it sets the Lua global view that open uses. Results are read from the view itself
 * or from the Lua tables sounds and calls.
 */
using System.Globalization;
using System.Text;
using CartoonBook;
using Engine;
using Engine.Packages.Tween;
using Engine.Timeline;
using Engine.UI;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Story;

/// <summary>
/// A comic reader built in code over built content: panel templates and the book's timeline are bundle assets by
/// resource id, the block configuration and the sound hooks come from Lua, which opens the book through the binding.
/// The book: page 0 (head 0.1, panels 1 and 2, tail 1.0), page 1 (head 1.1, interaction panel 3 to 1.5, panel 4 from 1.6, tail 2.0),
/// page 2 (head 2.1, clickable panel 5, a panel at 31 s, tail 32.1: a page of 30 s).
/// </summary>
public abstract class CartoonBookFixture : ResourceTestBase
{
    /// <summary>
    /// Res_Cfg.json and the Lua scripts below repeat these ids as literals, so a changed number
    /// must be changed there too.
    /// </summary>
    protected const int Book = 6001, Plain = 6011, Interactive = 6012, Clickable = 6013, Video = 6014, OwnFade = 6015, NotAnObject = 6016;

    /// <summary>
    /// These fields stay null until Build runs.
    /// </summary>
    protected SceneObject Reader = null!;
    protected CartoonBookView View = null!;
    protected Director BookDirector = null!;
    protected ExButton Close = null!, Prev = null!, Next = null!;
    protected Text Counter = null!;
    protected RectTransform Pages = null!;

    /// <summary>
    /// A timeline passed in replaces the default book; the prefabs, tables and Lua stubs stay the
    /// same.
    /// </summary>
    protected CartoonBookFixture(string? timeline = null) : base(false)
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".timeline": { "BuildLevel": 1, "BuildType": 0 },
                                 ".txt": { "BuildLevel": 1, "BuildType": 1 } }, "PathData": { } }
            """);
        Write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 6001, "LocalPath": "Art/Comic/book.timeline" }, { "Id": 6011, "LocalPath": "Art/Comic/plain.prefab" },
                           { "Id": 6012, "LocalPath": "Art/Comic/interactive.prefab" }, { "Id": 6013, "LocalPath": "Art/Comic/clickable.prefab" },
                           { "Id": 6014, "LocalPath": "Art/Comic/video.prefab" }, { "Id": 6015, "LocalPath": "Art/Comic/ownfade.prefab" },
                           { "Id": 6016, "LocalPath": "Art/Comic/note.txt" } ] }
            """);
        Write("res/Art/Comic/book.timeline", timeline ?? BookTimeline());
        // Holds one case for each rule on a panel's own content: an image under a mask that fades
        // must leave alone, a finite tween with a delay that a replay shortens, and an endless
        // tween that keeps its timing.
        Write("res/Art/Comic/plain.prefab", """
            { "name": "plain", "rect": { "SizeDelta": [ 300, 200 ] }, "components": [ { "type": "Engine.UI.Image" } ],
              "children": [ { "name": "Masked", "rect": { }, "components": [ { "type": "Engine.UI.Image" }, { "type": "Engine.UI.Mask" } ] },
                            { "name": "Spin", "rect": { }, "components": [ { "type": "GameFramework.TweenAnimation", "fields": { "kind": "LocalRotate", "duration": 2, "delay": 1 } } ] },
                            { "name": "Loop", "rect": { }, "components": [ { "type": "GameFramework.TweenAnimation", "fields": { "kind": "Scale", "duration": 2, "loops": -1 } } ] } ] }
            """);
        // The listener finds its button by node name and component type, so renaming Btn means
        // changing the reference, and also the tests that look the node up.
        Write("res/Art/Comic/interactive.prefab", """
            { "name": "interactive", "rect": { }, "components": [ { "type": "Engine.UI.Image" },
                { "type": "CartoonBook.CartoonBlockClickListener", "fields": { "m_Btn": { "node": "Btn", "component": "Engine.UI.Button" } } } ],
              "children": [ { "name": "Btn", "rect": { }, "components": [ { "type": "Engine.UI.Image" }, { "type": "Engine.UI.Button" } ] } ] }
            """);
        Write("res/Art/Comic/clickable.prefab", """
            { "name": "clickable", "rect": { }, "components": [ { "type": "Engine.UI.Image" } ] }
            """);
        Write("res/Art/Comic/video.prefab", """
            { "name": "video", "rect": { }, "components": [ { "type": "Engine.UI.Image" },
                { "type": "CartoonBook.CartoonPvPlayer", "fields": { "m_VideoId": 7, "m_Width": 1920, "m_Height": 400 } } ] }
            """);
        // The root has no image of its own. Of the two child images, Glow carries a Fade tween
        // that does not start by itself and Face carries none.
        Write("res/Art/Comic/ownfade.prefab", """
            { "name": "ownfade", "rect": { },
              "children": [ { "name": "Face", "rect": { }, "components": [ { "type": "Engine.UI.Image" } ] }, { "name": "Glow", "rect": { }, "components": [ { "type": "Engine.UI.Image" },
                  { "type": "GameFramework.TweenAnimation", "fields": { "kind": "Fade", "endValueFloat": 0.5, "autoPlay": false } } ] } ] }
            """);
        Write("res/Art/Comic/note.txt", "note");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        // The script below assigns into the ALLSETTING table and would fail if it did not exist.
        // Only its panel configuration is replaced there.
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
        // Everything must be written before this point, since the build turns the files into the
        // bundles that the manager then serves.
        BuildOk();
        StartLua();
        StartManager();
        LogUtil.m_ShowLog = true;
        // Filling package.loaded makes a later require of that name return these stubs. Only sound
        // 2 counts as a loop; the others are one-shots. Each callback made by count stores how
        // often it ran, its first argument and the X of its second: a click with 3 and a position
        // gives calls.click = 1, click_arg = 3 and click_x = the position's X.
        Env.DoString("""
            sounds = {}
            local function note(what, id) sounds[#sounds + 1] = what .. id end
            package.loaded['utils/callLuaUtils'] = {
              PlaySound = function(id) note('+', id) end,
              StopSound = function(id) note('-', id) end,
              IsLoopSound = function(id) return id == 2 end,
              GetVideoName = function(id) return VIDEO_NAMES and VIDEO_NAMES[id] end,
            }
            ALLSETTING.CartoonBlock_Cfg = { TabData = {
              [1] = { Id = 1, ResId = 6011, BlockType = 1 }, [2] = { Id = 2, ResId = 6011, BlockType = 1 },
              [3] = { Id = 3, ResId = 6012, BlockType = 2 }, [4] = { Id = 4, ResId = 6011, BlockType = 1 },
              [5] = { Id = 5, ResId = 6012, BlockType = 3 }, [6] = { Id = 6, ResId = 6011, BlockType = 1 } } }
            calls = {}
            function count(name) return function(a, b) calls[name] = (calls[name] or 0) + 1; calls[name .. '_arg'] = a; calls[name .. '_x'] = b and b.X end end
            function open(last, pass, start, save, res)
              view:OnCreate(last, pass, start, save, res or 6001, count('click'), count('close'), count('finish'), count('change'), count('tail'))
            end
            """);
    }

    /// <summary>
    /// Extra holds more clip objects separated by commas. It may end in a comma, but not in a space
    /// after one, because the final trim removes commas only.
    /// </summary>
    public static string BookTimeline(string extra = "")
    {
        var clips = new StringBuilder();
        // Invariant formatting keeps the decimal point; under a culture with decimal commas, 0.05
        // would become 0,05 and break the JSON.
        void Clip(double start, double duration, string type, string fields)
            => clips.Append(CultureInfo.InvariantCulture, $$"""{ "start": {{start}}, "duration": {{duration}}, "type": "{{type}}", "fields": { {{fields}} } },""");
        void Head(int page, double at, int bg = 0, int music = 0) => Clip(at, 0.05, "PageFlagAsset", $"\"m_PageId\": {page}, \"m_BgResId\": {bg}, \"m_BgAudioId\": {music}, \"m_FlagType\": \"Head\"");
        void Tail(int page, double at) => Clip(at, 0.05, "PageFlagAsset", $"\"m_PageId\": {page}, \"m_FlagType\": \"Tail\"");
        // Writes two clips for a panel. Block(0, 1, 0.2, 0.5) adds panel 1 from 0.2 to 0.5 and
        // starts its tweens at 0.21, just after the panel exists. The tween clip lasts 0.05 s but
        // starts 0.3 s animations, so movement and fade run on past the clip to about 0.51 and end
        // at (10, 20, 0) with full alpha.
        void Block(int page, int id, double start, double end)
        {
            Clip(start, end - start, "AddBlockAsset", $"\"m_Page\": {page}, \"m_BlockId\": {id}");
            Clip(start + 0.01, 0.05, "TweenBlockAsset", $"\"m_BlockId\": {id}, \"m_SetPos\": true, \"m_IsUsePosFrom\": true, \"m_PosFrom\": [0, -100, 0], \"m_PosTo\": [10, 20, 0], \"m_PosDuration\": 0.3, " +
                "\"m_SetFade\": true, \"m_IsUseFadeFrom\": true, \"m_FadeFrom\": 0, \"m_FadeTo\": 1, \"m_FadeDuration\": 0.3");
        }
        // Page 0 has music 3 and one-shot 1, page 1 has music 4 and loop 2, and page 2 has
        // neither. The sound strings expected by the tests follow from these ids.
        Head(0, 0.1, 0, 3);
        Block(0, 1, 0.2, 0.5);
        Clip(0.3, 0.05, "AudioAsset", "\"m_AudioId\": 1");
        Block(0, 2, 0.55, 0.8);
        Tail(0, 1.0);
        Head(1, 1.1, 0, 4);
        Block(1, 3, 1.2, 1.5);
        Clip(1.25, 0.05, "AudioAsset", "\"m_AudioId\": 2");
        Block(1, 4, 1.6, 1.8);
        Tail(1, 2.0);
        Head(2, 2.1);
        Block(2, 5, 2.2, 2.5);
        Block(2, 6, 31.0, 31.5);
        Tail(2, 32.1);
        clips.Append(extra);
        // The length of 40 s leaves room after the last tail at 32.1 for the extra flags that
        // tests place at 35 and 36.
        return "{ \"name\": \"book\", \"duration\": 40, \"tracks\": [ { \"type\": \"CartoonBookTrack\", \"name\": \"Book\", \"clips\": [ " + clips.ToString().TrimEnd(',') + " ] } ] }";
    }

    /// <summary>Builds the reader's screen and wakes it; the scripts then open the book.</summary>
    protected void Build(bool alwaysShowPageBtn = false)
    {
        var canvas = SceneObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        Reader = SceneObject.Create<RectTransform>("CartoonBookView", canvas.Transform);
        // The reader stays inactive until its parts are attached, so that its wake-up code, which
        // runs on activation, finds the references and the Lua global already set.
        Reader.SetActive(false);
        BookDirector = Reader.AddComponent<Director>();
        View = Reader.AddComponent<CartoonBookView>();
        var t = Reader.Transform;
        View.m_AlwaysShowPageBtn = alwaysShowPageBtn;
        // A page flip takes 0.5 s, which is why tests play 0.6 s to see one finished.
        View.m_PageMoveTime = 0.5f;
        Pages = (RectTransform)SceneObject.Create<RectTransform>("Pages", t).Transform;
        View.m_PageNodes = Pages;
        var clone = SceneObject.Create<RectTransform>("PageClone", t);
        clone.SetActive(false);
        SceneObject.Create<RectTransform>("Bg", clone.Transform).AddComponent<ExImage>();
        View.m_PageClone = clone;
        Close = Part<ExButton>("Close", t);
        Prev = Part<ExButton>("Prev", t);
        Next = Part<ExButton>("Next", t);
        View.m_CloseBtn = Close;
        View.m_PrevPageBtn = Prev;
        View.m_NextPageBtn = Next;
        View.m_NextPageBtnRect = (RectTransform)Next.Transform;
        Counter = Part<Text>("Counter", t);
        View.m_CurPageText = Counter;
        View.m_SaveText = SceneObject.Create<RectTransform>("Saved", t);
        // These ids appear in the recorded sounds as +9 on a page change and +8 when the book
        // opens.
        View.m_SwitchPageSound = 9;
        View.m_BookSound = 8;
        Env.Global.Set("view", View);
        Reader.SetActive(true);
    }

    protected static T Part<T>(string name, Transform parent) where T : Component, new()
        => SceneObject.Create<RectTransform>(name, parent).AddComponent<T>();

    /// <summary>
    /// Lua needs lowercase true and false, which C# would print capitalized. No resource id is
    /// passed, so open falls back to 6001, the default book.
    /// </summary>
    protected void Open(int last, bool pass, int start, int save)
        => Env.DoString(string.Create(CultureInfo.InvariantCulture, $"open({last}, {(pass ? "true" : "false")}, {start}, {save})"));

    /// <summary>
    /// A callback that has not run has no entry in calls, and the tests rely on that reading as 0.
    /// </summary>
    protected long Calls(string name) => Env.Global.Get<long>("calls." + name);

    protected long Arg(string name) => Env.Global.Get<long>("calls." + name + "_arg");

    /// <summary>The sounds heard so far, "+id" played and "-id" stopped, then forgotten.</summary>
    protected string TakeSounds()
    {
        // Reading and clearing happen in one script, so each call reports just the sounds since
        // the previous one, in order and separated by spaces.
        var text = Env.DoString("local t = table.concat(sounds, ' '); sounds = {}; return t")[0] as string ?? string.Empty;
        return text;
    }

    protected bool Playing => BookDirector.State == PlayState.Playing;

    /// <summary>Frames of real time: the director plays on game time and the reader's tweens on the frame.</summary>
    protected void Play(double seconds, double frame = 1.0 / 30)
    {
        // Runs whole frames, so the time played can exceed the time asked for: 0.35 s at 1/30
        // gives 11 frames, about 0.367 s. The small margin stops rounding in the sum from adding a
        // frame, so 0.3 s gives 9 frames and not 10.
        for (var t = 0.0; t < seconds - 1e-9; t += frame) Frame(frame);
    }

    /// <summary>
    /// Throws with the page number, so a failed test names the page. Tests that expect no page ask
    /// the view directly.
    /// </summary>
    protected CartoonPage Page(int index) => View.GetPage(index) ?? throw new Xunit.Sdk.XunitException($"page {index} not made");

    protected SceneObject? BlockObj(int id) => View.GetBlock(id)?.m_BlockObj;

    public override void Dispose()
    {
        // Reader is null if the test made no screen and dead if the test destroyed it. It goes
        // before the base teardown because its destruction still calls the Lua sound stubs.
        if (Reader is { IsAlive: true }) EngineObject.DestroyImmediate(Reader);
        Tweens.KillAll();
        // This setting is static and one test changes it to Manual, so it is put back for the
        // tests that follow.
        Tweens.DefaultUpdateType = UpdateType.Normal;
        base.Dispose();
    }
}
