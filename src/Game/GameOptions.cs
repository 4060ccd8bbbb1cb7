/*
 * Turns the command-line arguments into one immutable record of settings, whose properties hold
 * the defaults until a switch replaces them. Parse walks the arguments once from left to right,
 * and each accepted switch swaps the record for a copy with one value changed, so a repeated
 * switch keeps its last value, while developer settings add up. Switches with a value pull it
 * through a local function that moves the loop's own index. Rules that tie two switches together
 * are checked after the loop, so their order on the command line does not matter.
 */
namespace GameApp;

/// <summary>Command-line switches of the game.</summary>
internal sealed record GameOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit: HeadlessRunner then loops until a quit is requested. With 0 its loop
    /// ends before the first step.
    /// </summary>
    public int? Frames { get; init; }
    public string? PersistentPath { get; init; }
    public string? ContentPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? SdkState { get; init; }
    public string? MaterialShotsPath { get; init; }
    /// <summary>The skill timeline the preview mode plays (a file of the install's EditorTool/Skill/&lt;model&gt;/ folder).</summary>
    public string? TimelinePreview { get; init; }
    /// <summary>
    /// The default is repeated by hand in the Usage text, which is a plain constant, so change both
    /// together.
    /// </summary>
    public int PreviewModel { get; init; } = 1112;
    /// <summary>The preview mode's check: pictures at fixed times into this folder, then quit.</summary>
    public string? PreviewShotsPath { get; init; }
    public string? DrivePath { get; init; }
    public string? ShadowShotsPath { get; init; }
    /// <summary>
    /// FrameStats.SceneReady waits for the spawner only when this is above 0, so null and 0 are
    /// alike there.
    /// </summary>
    public int? Spawn { get; init; }
    /// <summary>
    /// The frame limit counts the warm-up too. In HeadlessRunner, a scene ready after 30 frames is
    /// measured from frame count 150 (30 + 120), so --frames 200 gives 50 measured frames, and
    /// --frames 150 gives none and only a warning.
    /// </summary>
    public bool FrameStats { get; init; }
    public bool CpuSkinning { get; init; }

    /// <summary>Where the on-screen profiler records a line a second (it is placed at start when set).</summary>
    public string? ProfilePath { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>A test scene of content/scenes to open instead of "Start" (its starter loads "Start" beside it).</summary>
    public string? Scene { get; init; }

    /// <summary>Developer settings given as "name=value" (secrets come from the environment only).</summary>
    public IReadOnlyList<string> DevSettings { get; init; } = [];

    /// <summary>
    /// The indentation of the closing quotes is cut from each line of this raw string, so no text
    /// line may start further left than they do.
    /// </summary>
    public const string Usage = """
        Usage: Game [options]
          --headless           run without a window
          --frames N           quit after N frames
          --persistent DIR     persistent data folder (default: a per-user data folder)
          --content DIR        install folder built from content/ (default: next to the executable)
          --screenshot FILE    with --frames: save the last frame as PNG (window only)
          --sdk-state 1|2|3    device SDK start-up state: 1 pending, 2 success, 3 failure
          --material-shots DIR developer check (window only): screenshots of the hero's material looks, then quit
          --timeline-preview NAME  plays the skill timeline NAME on a model with every preview on (window only):
                               Space pauses, Right arrow steps a frame, Left arrow steps back
          --preview-model ID   the model (and skill folder) of the timeline preview (default 1112)
          --preview-shots DIR  the timeline preview's check: pictures at fixed times, then quit
          --drive DIR          scripted run: spawn, effects and a script restart, screenshots in DIR (window only), then quit
          --shadow-shots DIR   developer check (window only): the hero with real-time shadows on and off, then quit
          --spawn N            add N characters once the scene has loaded
          --frame-stats        with --frames: report frame CPU time (with the window: less the time spent
                               presenting), cost per entity and managed allocation once warm
          --cpu-skinning       skin characters on the CPU with the window too (the GPU does it by default)
          --scene NAME         open the test scene content/scenes/NAME.json instead of "Start" (preview and replay starters)
          --profile FILE       place the on-screen profiler at start and record a line a second into FILE
          --dev NAME=VALUE     a developer setting (see the README; secrets come from the environment only)
          --help               this text
        """;

    /// <summary>Parses the switches; returns null with a message for a bad command line.</summary>
    public static GameOptions? Parse(string[] args, out string? error)
    {
        // Stays null only on success: each path that returns null sets a message first, so callers
        // can test either one.
        error = null;
        var o = new GameOptions();
        // Next also moves i, so a value is not read again as a switch. For "--frames 10
        // --headless", i goes from 0 to 1 inside Next, and the loop then continues at 2.
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Returns null without moving i when no argument is left; the check in each case turns
            // that null into its own message.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": o = o with { Headless = true }; break;
                // Reading goes on after this switch, so a bad argument later on still makes Parse
                // return null with an error.
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                case "--frames":
                    // TryParse fails on null, so a missing value, a non-number and a number too
                    // large for int share this message. 0 is accepted.
                    if (!int.TryParse(Next(), out var frames) || frames < 0) { error = "--frames needs a count of frames"; return null; }
                    o = o with { Frames = frames };
                    break;
                case "--persistent":
                    // The switch sections share one scope, so each section's local needs a name of
                    // its own.
                    var p = Next();
                    if (string.IsNullOrWhiteSpace(p)) { error = "--persistent needs a folder"; return null; }
                    o = o with { PersistentPath = p };
                    break;
                case "--content":
                    var c = Next();
                    if (string.IsNullOrWhiteSpace(c)) { error = "--content needs a folder"; return null; }
                    o = o with { ContentPath = c };
                    break;
                case "--screenshot":
                    var s = Next();
                    if (string.IsNullOrWhiteSpace(s)) { error = "--screenshot needs a file name"; return null; }
                    o = o with { ScreenshotPath = s };
                    break;
                case "--material-shots":
                    var m = Next();
                    if (string.IsNullOrWhiteSpace(m)) { error = "--material-shots needs a folder"; return null; }
                    o = o with { MaterialShotsPath = m };
                    break;
                case "--timeline-preview":
                    var tp = Next();
                    // The null test has to come first, as All would throw on null. Dots and
                    // slashes are refused, so "../x" cannot lead out of the skill folder.
                    if (string.IsNullOrWhiteSpace(tp) || !tp.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-'))
                    { error = "--timeline-preview needs a skill timeline name (letters, digits, _ and -)"; return null; }
                    o = o with { TimelinePreview = tp };
                    break;
                case "--preview-model":
                    // Unlike the counts of frames and characters, 0 is refused here.
                    if (!int.TryParse(Next(), out var pm) || pm <= 0) { error = "--preview-model needs a model id"; return null; }
                    o = o with { PreviewModel = pm };
                    break;
                case "--preview-shots":
                    var ps = Next();
                    if (string.IsNullOrWhiteSpace(ps)) { error = "--preview-shots needs a folder"; return null; }
                    o = o with { PreviewShotsPath = ps };
                    break;
                case "--drive":
                    var d = Next();
                    if (string.IsNullOrWhiteSpace(d)) { error = "--drive needs a folder"; return null; }
                    o = o with { DrivePath = d };
                    break;
                case "--shadow-shots":
                    var sh = Next();
                    if (string.IsNullOrWhiteSpace(sh)) { error = "--shadow-shots needs a folder"; return null; }
                    o = o with { ShadowShotsPath = sh };
                    break;
                case "--spawn":
                    if (!int.TryParse(Next(), out var spawn) || spawn < 0) { error = "--spawn needs a count of characters"; return null; }
                    o = o with { Spawn = spawn };
                    break;
                case "--frame-stats": o = o with { FrameStats = true }; break;
                case "--cpu-skinning": o = o with { CpuSkinning = true }; break;
                case "--profile":
                    var pf = Next();
                    if (string.IsNullOrWhiteSpace(pf)) { error = "--profile needs a file name"; return null; }
                    o = o with { ProfilePath = pf };
                    break;
                case "--scene":
                    var scene = Next();
                    // A name of the scenes folder, never a path.
                    if (string.IsNullOrEmpty(scene) || !scene.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
                    {
                        error = "--scene needs the name of a scene of content/scenes (letters, digits, '_' and '-')";
                        return null;
                    }
                    o = o with { Scene = scene };
                    break;
                case "--dev":
                    var dev = Next();
                    // An entry starting with '=' has no name. Accepted entries are stored whole,
                    // not split into name and value.
                    if (string.IsNullOrEmpty(dev) || dev.StartsWith('=')) { error = "--dev needs NAME=VALUE"; return null; }
                    // Builds a new list from the earlier entries plus this one, so "--dev a=1
                    // --dev b=2" keeps both in the order given, and a repeated name stays twice.
                    o = o with { DevSettings = [.. o.DevSettings, dev] };
                    break;
                case "--sdk-state":
                    // The pattern covers both ends of the range: 0 and 4 are refused, 1 to 3 pass.
                    if (!int.TryParse(Next(), out var state) || state is < 1 or > 3) { error = "--sdk-state takes 1, 2 or 3"; return null; }
                    o = o with { SdkState = state };
                    break;
                // Matching is exact and case-sensitive, so "--Headless", "--frames=10" and a stray
                // value all end here.
                default:
                    error = $"unknown switch '{arg}'";
                    return null;
            }
        }
        // Tested only once all arguments are read, so --frames may come before or after
        // --screenshot.
        if (o.ScreenshotPath is not null && o.Frames is null)
        {
            error = "--screenshot needs --frames N (the screenshot is of the last frame)";
            return null;
        }
        // HeadlessRunner reports the figures after its loop ends, and the frame limit also sets
        // the starting capacity of the lists in FrameStats.
        if (o.FrameStats && o.Frames is null)
        {
            error = "--frame-stats needs --frames N";
            return null;
        }
        return o;
    }
}
