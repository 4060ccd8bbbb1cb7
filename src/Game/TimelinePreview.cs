using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Timeline;
using GameFramework;

namespace GameApp;

/// <summary>
/// The preview mode behind "--timeline-preview NAME": the skill timeline of the install's authoring folder plays on a
/// stand-in model of its socket file with every preview step and the gizmo pass on, looping. Space pauses, the right
/// arrow steps a frame forward and the left arrow a frame back. With "--preview-shots DIR" it saves pictures at fixed
/// times (and where the boxes, the socket and the model are on the screen) and quits.
/// </summary>
internal sealed class TimelinePreview : Behaviour
{
    private const float Step = 1f / 30f;
    private const int SettleFrames = 20;

    /// <summary>Where the model stands: open ground in front of the still camera.</summary>
    public static readonly Vector3 ModelPosition = new(2f, 0f, -4f);

    /// <summary>The times of the check's pictures: warnings and the hand effect, the sector swing, the cube after the dash.</summary>
    private static readonly (string Name, float Time)[] Shots = [("warning", 0.25f), ("sector", 0.75f), ("cube", 1.05f)];

    public string TimelineName { get; set; } = string.Empty;
    public int ModelId { get; set; } = 1112;
    public string? ShotsFolder { get; set; }
    public StillCamera? Still { get; set; }

    private Director? m_Director;
    private ActionEditorShape? m_Shape;
    private float m_Time;
    private bool m_Paused;
    private int m_Frames;
    private int m_Shot = -1;
    private bool m_Capture;

    protected override void OnFrame()
    {
        if (m_Director is null)
        {
            if (++m_Frames < SettleFrames) return;
            if (!Open()) Application.Quit();
            return;
        }
        if (ShotsFolder is not null)
        {
            RunShots();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Space)) m_Paused = !m_Paused;
        if (Input.GetKeyDown(KeyCode.RightArrow)) { m_Paused = true; m_Time += Step; }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) { m_Paused = true; m_Time = MathF.Max(0f, m_Time - Step); }
        if (!m_Paused) m_Time += Time.DeltaTime;
        var duration = (float)m_Director.Duration;
        if (m_Time > duration) m_Time = 0f;
        Show(m_Time);
    }

    private bool Open()
    {
        HelperFuncLibrary.DataFolder = static () => Application.InstallDataPath;
        var file = Path.Combine(Application.InstallDataPath, "EditorTool", "Skill", ModelId.ToString(CultureInfo.InvariantCulture), TimelineName + ".timeline");
        if (!File.Exists(file))
        {
            Log.Error($"Timeline preview: no skill timeline {file}");
            return false;
        }
        if (TimelineJson.Read(TimelineName, File.ReadAllText(file)) is not { } asset)
        {
            Log.Error($"Timeline preview: {file} is not a timeline");
            return false;
        }
        BaseCustomBehavior.IsAuthoringPreview = true;
        Gizmos.Enabled = true;
        var model = new SceneObject("PreviewModel");
        model.Transform.Position = ModelPosition;
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        body.Transform.LocalScale = new Vector3(0.5f, 1.6f, 0.4f);
        body.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCube();
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(SampleScene.SceneObjectShader), "PreviewBody") { Color = BodyColor };
        var bip = new SceneObject(ActionEditorShape.SkeletonRootName);
        bip.Transform.SetParent(model.Transform, false);
        bip.Transform.LocalPosition = Vector3.Zero;
        m_Shape = model.AddComponent<ActionEditorShape>();
        m_Shape.InitSocketData(ModelId, ModelType.Shape);
        // The model's root moves with the movement clip; a parent keeps where it stands.
        var stand = new SceneObject("PreviewStand");
        stand.Transform.Position = ModelPosition;
        model.Transform.SetParent(stand.Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        m_Director = model.AddComponent<Director>();
        m_Director.PlayOnAwake = false;
        m_Director.TimeUpdateMode = DirectorUpdateMode.Manual;
        m_Director.Asset = asset;
        m_Director.Play();
        if (Still is not null)
        {
            Still.Hold = true;
            Still.Target = ModelPosition + new Vector3(0f, 0.5f, 2f);
            Still.Radius = 9f;
            Still.Height = 6f;
            Still.Angle = -90f;
        }
        Log.Info($"Timeline preview: {TimelineName} ({asset.Duration.ToString("0.##", CultureInfo.InvariantCulture)} s) on model {ModelId}");
        Show(0f);
        return true;
    }

    /// <summary>The colour of the stand-in model's body (the window test looks for it).</summary>
    public static readonly Color BodyColor = new(0.2f, 0.75f, 0.3f, 1f);

    private void Show(float time)
    {
        m_Director!.Time = time;
        m_Director.Evaluate();
    }

    private void RunShots()
    {
        if (m_Shot < 0)
        {
            Directory.CreateDirectory(ShotsFolder!);
            m_Shot = 0;
        }
        if (m_Capture)
        {
            ScreenCapture.CaptureScreenshot(Path.Combine(ShotsFolder!, Shots[m_Shot].Name + ".png"));
            m_Capture = false;
            m_Shot++;
            return;
        }
        if (m_Shot >= Shots.Length)
        {
            Log.Info($"Timeline preview: {Shots.Length} pictures in {Path.GetFullPath(ShotsFolder!)}");
            Application.Quit();
            return;
        }
        var (name, t) = Shots[m_Shot];
        Show(t);
        Report(name);
        m_Capture = true;
    }

    // Where the check should look on the picture, in pixels from the top-left.
    private void Report(string shot)
    {
        if (Camera.Main is not { } camera) return;
        void Point(string what, Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Timeline preview: {shot} {what} at {(int)p.X} {(int)(Screen.Height - p.Y)} of {Screen.Width}x{Screen.Height}"));
        }
        Point("model", m_Shape!.Transform.Position + new Vector3(0f, 0.8f, 0f));
        if (m_Shape.m_SocketObjDict.TryGetValue("Hand_R", out var hand) && hand.IsAlive) Point("socket", hand.Transform.Position);
        foreach (var name in new[] { "Timeline_Sector", "Timeline_Cube" })
            if (SceneObject.Find(name) is { } box) Point(name, box.Transform.Position);
    }

    protected override void OnDestroyed()
    {
        BaseCustomBehavior.IsAuthoringPreview = false;
        Gizmos.Enabled = false;
    }
}
