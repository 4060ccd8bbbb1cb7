/*
 * Plays skill timelines by hand on a small model and checks what the authoring preview creates,
 * moves and cleans up. The constructor writes the Lua tables and replaces the preview's
 * Instantiate hook with Load, which builds simple objects and notes their paths. Model makes the
 * skeleton with its sockets, Skill puts clips on a manually updated director, and At sets a time
 * and evaluates it. Previews appear only while BaseCustomBehavior.IsAuthoringPreview is true, so a
 * test must set it before playing. That flag and the hooks are static, and Dispose puts them back.
 */
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Timeline;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>
/// The skill previews on a model with an action-editor shape: sockets and pieces on demand, the movement of move
/// events and socket paths, effects placed and scrubbed, piece animation, and nothing of it in the game. Effect 5 is
/// the resource "Art/Fx/hand.prefab" (a particle system made by the stand-in loader), piece 60 the resource
/// "Art/Piece/blade.prefab" on the socket "Back".
/// </summary>
public sealed class SkillPreviewTests : FrameworkTestBase
{
    private readonly string _data;
    /// <summary>
    /// Resource paths in the order in which Load was asked for them; a path noted once proves that
    /// the object was reused afterwards.
    /// </summary>
    private readonly List<string> _loaded = [];

    public SkillPreviewTests()
    {
        _data = Path.Combine(Root, "data");
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => _data;
        // Effects 5 and 6 share one resource and differ only in their attach type, 1 for the actor
        // and 2 for the world. Effect 7 is the one that a sector warning finds, with a Scale of 2.
        Tab("effect_cfg.lua", """
            return {
              Define = { ATTACH_TYPE = { TO_ACTOR = 1, TO_WORLD = 2 }, SPEED_SCALE_TYPE = { TIMELINE = 1, FIXED_END_TIMING = 2 } },
              EffectData = { [5] = { Id = 5, AttachType = 1, EffectResId = 900 }, [6] = { Id = 6, AttachType = 2, EffectResId = 900 },
                [7] = { Id = 7, AttachType = 2, EffectResId = 902, Scale = 2 } },
              EditorEffectData = { { WarningType = 2, WarningStyle = 1, EffectId = 7 } },
            }
            """);
        Tab("resource_cfg.lua", """
            return { TabData = {
              [900] = { LocalPath = 'Art/Fx/hand.prefab', Asset = 'hand', Extension = '.prefab' },
              [901] = { LocalPath = 'Art/Piece/blade.prefab', Asset = 'blade', Extension = '.prefab' },
              [902] = { LocalPath = 'Art/Warn/fan.prefab', Asset = 'fan', Extension = '.prefab' } } }
            """);
        Tab("shape_cfg.lua", "return { AttachmentShapeData = { [60] = { ResId = 901, AttachPoint = 'Back' }, [61] = { AttachPoint = 'Nowhere' } } }");
        // The rows cover the special cases: Hand is given twice with different bones, Tip lives on
        // piece 60, and Loop lives on piece 62. Flat is placed relative to the skeleton root and
        // neither follows nor keeps a rotation.
        Write("EditorTool/LuaData/bounding/md7.lua", """
            return {
              { Name = 'Hand', Bone = 'Bone_R_Hand', Position = { 0, 0.1, 0 } },
              { Name = 'Back', Bone = 'Spine' },
              { Name = 'Hand', Bone = 'Other' },
              { Name = 'Tip', PieceId = 60, Bone = 'blade_tip' },
              { Name = 'Loop', PieceId = 62 },
              { Name = 'Flat', IsFollowRot = false, IsNotRot = true, IsFollowPos = false, RootPosition = { 1, 0, 0 } },
            }
            """);
        // Piece 62 attaches to the socket Loop, which itself belongs to piece 62, so neither can
        // be made first.
        Tab("shape_cfg.lua", "return { AttachmentShapeData = { [60] = { ResId = 901, AttachPoint = 'Back' }, [62] = { AttachPoint = 'Loop' } } }");
        // The cap is static and 0 means that there is none, so lock moves start out unlimited.
        MovementBehaviour.m_LockMoveMaxDist = 0f;
        DaruDaduzorevIdovazi.MotorTrackPreview.Instantiate = Load;
    }

    /// <summary>
    /// The preview flag has to go back to false here, or a later test that expects plain game
    /// behaviour would create preview objects.
    /// </summary>
    public override void Dispose()
    {
        BaseCustomBehavior.IsAuthoringPreview = false;
        Gizmos.Enabled = false;
        DaruDaduzorevIdovazi.MotorTrackPreview.Reset();
        SkillPreviewAssets.Clear();
        HelperFuncLibrary.Reset();
        MovementBehaviour.m_LockMoveMaxDist = 0f;
        base.Dispose();
    }

    private void Tab(string name, string lua) => Write("EditorTool/LuaData/tab/" + name, lua);

    /// <summary>
    /// Creates missing folders and overwrites a file that already exists; the relative path is
    /// taken from the data folder.
    /// </summary>
    private void Write(string relative, string lua)
    {
        var path = Path.Combine(_data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, lua);
    }

    /// <summary>
    /// The path decides what is built: a mesh with a fan shader for Warn, a particle system for Fx,
    /// and otherwise a piece with a blade_tip child for the socket Tip. The object is named after
    /// the file without its extension, which is the name the tests search for.
    /// </summary>
    private SceneObject? Load(string path, Transform? parent)
    {
        _loaded.Add(path);
        var obj = new SceneObject(Path.GetFileNameWithoutExtension(path));
        if (parent is not null) obj.Transform.SetParent(parent, false);
        if (path.Contains("Warn", StringComparison.Ordinal))
        {
            // The shader registry outlives a single call, so the shader is registered only when it
            // is not found.
            var shader = Engine.Rendering.Shader.Find("Test/Fan") ?? Engine.Rendering.Shader.Register(new Engine.Rendering.ShaderDescriptor("Test/Fan")
            {
                Properties = [new Engine.Rendering.ShaderPropertyDescriptor("_FanAngle", Engine.Rendering.ShaderPropertyType.Float)],
            });
            obj.AddComponent<Engine.Rendering.MeshFilter>();
            obj.AddComponent<Engine.Rendering.MeshRenderer>().SharedMaterial = new Engine.Rendering.Material(shader, "fan");
        }
        else if (path.Contains("Fx", StringComparison.Ordinal))
        {
            var ps = obj.AddComponent<ParticleSystem>();
            ps.Main.Duration = 1f;
            ps.Main.Loop = false;
            // The system must not start by itself, since the preview sets its time from the
            // timeline.
            ps.Main.PlayOnAwake = false;
        }
        else new SceneObject("blade_tip").Transform.SetParent(obj.Transform, false);
        return obj;
    }

    // A model "hero" with bones Bip001/Spine/Bone_R_Hand and its shape over socket file md7.
    private static ActionEditorShape Model(bool withBip = true)
    {
        var hero = new SceneObject("hero");
        var top = hero.Transform;
        // Without Bip001 the spine hangs directly on the model, which covers the fallback for
        // root-relative sockets.
        if (withBip)
        {
            var bip = new SceneObject("Bip001");
            bip.Transform.SetParent(hero.Transform, false);
            bip.Transform.LocalPosition = new Vector3(0, 1, 0);
            top = bip.Transform;
        }
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(top, false);
        var hand = new SceneObject("Bone_R_Hand");
        hand.Transform.SetParent(spine.Transform, false);
        // With Bip001 at height 1 and the socket's own offset of 0.1, the Hand socket ends up at
        // (0.5, 1.1, 0) in the model.
        hand.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var shape = hero.AddComponent<ActionEditorShape>();
        // Id 7 selects the socket file md7.lua. Its rows are read here, so the error about the
        // second Hand row is already in the log when Model returns.
        shape.InitSocketData(7, ModelType.Shape);
        return shape;
    }

    // ---------- action-editor shape ----------

    [Fact]
    public void Socket_rows_a_name_twice_and_a_chain_back_to_itself_are_refused()
    {
        var shape = Model();
        Assert.True(HasLog(LogLevel.Error, "创建挂点失败，创建了相同名字的挂点!Hand"));
        // The first row wins: the bone is not Other, which the second row names.
        Assert.Equal("Bone_R_Hand", shape.m_SocketDict["Hand"].m_BoneName);
        var hand = shape.TryCreateSocket("Hand", true);
        Assert.NotNull(hand);
        // A second request returns the existing object instead of adding another under the bone.
        Assert.Same(hand, shape.TryCreateSocket("Hand", true));
        Assert.Equal("Bone_R_Hand", hand!.Transform.Parent!.SceneObject.Name);
        // Making Loop asks for piece 62, which asks for Loop again. The chain is noticed and
        // refused with null instead of recursing without end.
        Assert.Null(shape.TryCreateSocket("Loop", true));
        Assert.True(HasLog(LogLevel.Error, "创建挂点失败： 挂点套娃了：Loop"));
        Assert.Null(shape.TryCreateSocket("Missing", true));
        Assert.True(HasLog(LogLevel.Error, "创建挂点失败： 找不到挂点信息:Missing"));
    }

    [Fact]
    public void A_piece_hangs_on_its_socket_and_its_own_sockets_hang_on_it()
    {
        var shape = Model();
        // One request builds the whole chain: Tip needs piece 60, the piece needs the socket Back,
        // and Back hangs on the Spine bone.
        var tip = shape.TryCreateSocket("Tip", true)!;
        Assert.Equal("blade_tip", tip.Transform.Parent!.SceneObject.Name);
        var piece = shape.m_PieceObjDict[60];
        Assert.Equal("Back", piece.Transform.Parent!.SceneObject.Name);
        Assert.Same(piece, shape.TryCreatePiece(60, true));
        Assert.Equal(["Art/Piece/blade.prefab"], _loaded);
    }

    [Fact]
    public void The_revert_lists_decide_what_destroying_the_sockets_keeps()
    {
        var shape = Model();
        var hand = shape.TryCreateSocket("Hand", true)!;
        // Asking again with false hands out the same object but lists its name as one to keep.
        // Back, asked for only with true, is not listed and is destroyed.
        Assert.Same(hand, shape.TryCreateSocket("Hand", false));
        var back = shape.TryCreateSocket("Back", true)!;
        shape.DestroySocket();
        Assert.True(hand.IsAlive);
        Assert.False(back.IsAlive);
        Assert.Equal(["Hand"], shape.m_OrignalSocketList);
        Assert.Empty(shape.m_SocketObjDict);
        // The dictionary is emptied even for the socket that was kept, so the next request makes a
        // new object rather than finding the surviving one.
        Assert.NotSame(hand, shape.TryCreateSocket("Hand", true));
    }

    [Fact]
    public void Root_relative_sockets_follow_the_skeleton_root_or_the_model_and_may_keep_no_rotation()
    {
        foreach (var withBip in new[] { true, false })
        {
            var shape = Model(withBip);
            // Turning the model gives the rotation check a meaning: a socket that followed its
            // root would not end at identity.
            shape.Transform.Rotation = MathEx.Euler(0, 90, 0);
            var flat = shape.TryCreateSocket("Flat", true)!;
            // Root-relative sockets are placed by this update, so it must run before their
            // position is compared.
            shape.UpdateSocketTrans();
            var expected = shape.m_BipTrans!.TransformPoint(new Vector3(1, 0, 0));
            Assert.True(Vector3.Distance(expected, flat.Transform.Position) < 1e-4f);
            Assert.Equal(withBip ? "Bip001" : "hero", shape.m_BipTrans.SceneObject.Name);
            Assert.Equal(Quaternion.Identity, flat.Transform.Rotation);
        }
    }

    // ---------- movement ----------

    private static CustomSignal Move(int id, double time, params string[] ps)
    {
        // Parameters are strings, as on authored signals; their meaning depends on the event id
        // and on their position in the list.
        var s = new CustomSignal { m_EventId = id };
        s.Time = time;
        foreach (var p in ps) s.m_ParamsList.Add(new SignalParamData { value = p });
        return s;
    }

    /// <summary>
    /// Fills the signal list directly, so the movement can be computed without a director or a
    /// track.
    /// </summary>
    private static MovementBehaviour Moves(params CustomSignal[] signals)
    {
        var b = new MovementBehaviour();
        b.m_signalList.AddRange(signals);
        return b;
    }

    /// <summary>
    /// Event 321 moves 300 cm forward over 0.5 s. At 0.25 s half of it is done, 1.5 m; from 0.5 s
    /// on the full 3 m is kept.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0f, 1.5f)]
    [InlineData(0.5f, 0f, 0f, 3f)]
    [InlineData(0.9f, 0f, 0f, 3f)]
    [InlineData(0f, 0f, 0f, 0f)]       // diff 0: nothing
    public void A_forward_move_event_moves_over_its_duration(float t, float x, float y, float z)
        => Assert.Equal(new Vector3(x, y, z), Moves(Move(321, 0, "300", "0.5")).GetDeltaPosByTimelineTime(t));

    [Theory]
    [InlineData(500f, 5f)]
    [InlineData(0f, 8f)]
    public void A_lock_move_is_capped_by_the_combat_definition(float cap, float z)
    {
        MovementBehaviour.m_LockMoveMaxDist = cap;
        // For event 315 the first parameter is the duration and the ninth the distance. 800 cm is
        // 8 m, which a cap of 500 cuts to 5 m, while a cap of 0 leaves it alone.
        var p = Enumerable.Repeat("0", 9).ToArray();
        p[0] = "0.2";
        p[8] = "800";
        Assert.Equal(new Vector3(0, 0, z), Moves(Move(315, 0, p)).GetDeltaPosByTimelineTime(1f));
    }

    [Fact]
    public void Right_and_vector_moves_add_up_bad_ones_are_skipped_and_the_right_move_logs_once()
    {
        // The right move gives 1 on X and the vector move 2 on Z. The third signal has a distance
        // that is not a number and the fourth lacks its duration, so both add nothing and do not
        // stop the sum.
        var b = Moves(Move(325, 0, "100", "1"), Move(310, 0, "(0,0,200)", "1"), Move(321, 0, "x", "1"), Move(322, 0, "100"));
        Assert.Equal(new Vector3(1, 0, 2), b.GetDeltaPosByTimelineTime(2f));
        // Asking again must not add a second info line for the same move.
        b.GetDeltaPosByTimelineTime(2f);
        Assert.Single(Logged, l => l.Level == LogLevel.Info && l.Text.EndsWith(":1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_socket_bound_clip_reads_its_recorded_path_back_and_exports_sample_times()
    {
        // The samples are written out of time order, in milliseconds and thousandths of a metre.
        // They are found by the timeline's name, skill, and then by the socket's name.
        Write("Art/TimeLine/Output/7/md7.lua", """
            return { skill = { Hand = {
              { Time = 66, Position = { 3000, 900, 4000 } }, { Time = 0, Position = { 0, 0, 0 } }, { Time = 33, Position = { 1000, 0, 2000 } } } } }
            """);
        BaseCustomBehavior.IsAuthoringPreview = true;
        var shape = Model();
        var asset = new TimelineAsset { Name = "skill", DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 };
        var clip = new MovementClip { m_BindObjcet = "Hand" };
        asset.AddTrack(new MovementTrack()).AddClip(0, 2, clip);
        var d = shape.SceneObject.AddComponent<Director>();
        d.PlayOnAwake = false;
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Asset = asset;
        d.Play();
        d.Evaluate();
        // 50 ms lies between the samples at 33 and 66 and takes the later one whole, without
        // blending; 20 ms likewise takes the one at 33. The height of 900 is dropped, and a time
        // past the last sample keeps the last position.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), clip.GetDeltaPosByTimelineTime(0.05f)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), clip.GetDeltaPosByTimelineTime(1f)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), clip.GetDeltaPosByTimelineTime(0.02f)) < 1e-5f);
        var times = new Dictionary<string, List<int>>();
        // The clip exports no record of its own; it only asks for socket samples every 33 ms, from
        // 0 to 99 for a window of 0.1 s.
        Assert.Null(clip.GetLuaObj(0f, 0.1f, times));
        Assert.Equal([0, 33, 66, 99], times["Hand"]);
    }

    // ---------- previews on a played timeline ----------

    private static Director Skill(ActionEditorShape shape, params (double Start, double Length, BaseCustomClip Clip, TrackAsset Track)[] clips)
    {
        var asset = new TimelineAsset { Name = "skill", DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 6 };
        foreach (var (start, length, clip, track) in clips)
        {
            // A track may carry several clips, so it is added only the first time it is met.
            if (!asset.GetOutputTracks().Contains(track)) asset.AddTrack(track);
            track.AddClip(start, length, clip);
        }
        // Each skill built here carries a move of 3 m between 0.5 s and 1.0 s; it shows only if a
        // movement clip is on the timeline.
        asset.MarkerTrack.AddMarker(Move(321, 0.5, "300", "0.5"));
        var d = shape.SceneObject.AddComponent<Director>();
        d.PlayOnAwake = false;
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Asset = asset;
        return d;
    }

    /// <summary>
    /// The director is in Manual mode, so setting the time alone changes nothing until Evaluate
    /// runs.
    /// </summary>
    private static void At(Director d, double time)
    {
        d.Time = time;
        d.Evaluate();
    }

    [Fact]
    public void In_the_preview_the_skill_moves_the_model_places_its_effect_and_shows_its_boxes()
    {
        BaseCustomBehavior.IsAuthoringPreview = true;
        var shape = Model();
        var effect = new EffectClip { m_EffectId = 5, m_SocketName = "Hand" };
        var world = new EffectClip { m_EffectId = 6, m_Offset = new(0, 0, 100) };
        var cube = new CubeClip { m_AttackType = AttackBoxType.Normal, m_Offset = new(0, 0, 200) };
        var d = Skill(shape, (0, 3, new MovementClip(), new MovementTrack()), (0.1, 1, effect, new EffectTrack()), (0, 2, world, new EffectTrack()),
            (0.2, 1, cube, new CubeTrack()));
        d.Play();
        // At 0.3 s the move has not begun, so the model is at the origin and the cube stands at
        // its own offset, 200 cm forward. Both effects and the cube are inside their clips.
        At(d, 0.3);
        var hand = shape.m_SocketObjDict["Hand"];
        var placed = hand.Transform.GetChild(0).SceneObject;
        Assert.Equal("hand", placed.Name);
        Assert.True(placed.ActiveInHierarchy);
        var box = SceneObject.Find("Timeline_Cube");
        Assert.NotNull(box);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), box!.Transform.Position) < 1e-4f);
        // By 1.5 s the move is complete, and the socket effect (0.1 to 1.1) and the cube (0.2 to
        // 1.2) are past their ends. The effect is only hidden, while the cube is removed.
        At(d, 1.5);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), shape.Transform.LocalPosition) < 1e-4f);
        Assert.False(placed.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("Timeline_Cube"));
        d.Stop();
        // Stopping undoes the previewed movement, so the model is back where it stood.
        Assert.Equal(Vector3.Zero, shape.Transform.LocalPosition);
    }

    [Fact]
    public void In_the_game_a_skill_timeline_moves_creates_and_logs_nothing_of_the_previews()
    {
        var shape = Model();
        // Both counts are taken after Model, because building it already adds a root object and
        // logs the duplicate socket.
        var count = SceneManager.ActiveScene.RootCount;
        var logged = Logged.Count;
        var d = Skill(shape, (0, 3, new MovementClip(), new MovementTrack()), (0.1, 1, new EffectClip { m_EffectId = 5, m_SocketName = "Hand" }, new EffectTrack()),
            (0.2, 1, new SectorClip { m_BindObjcet = "Nowhere" }, new SectorTrack()), (0.2, 1, new WarningClip(), new WarningTrack()),
            (0.2, 1, new PieceClip { m_ShapeId = 60 }, new PieceTrack()));
        d.Play();
        foreach (var t in new[] { 0.3, 1.5, 2.5 }) At(d, t);
        d.Stop();
        Assert.Equal(Vector3.Zero, shape.Transform.LocalPosition);
        Assert.Empty(shape.m_SocketObjDict);
        Assert.Empty(_loaded);
        Assert.True(count == SceneManager.ActiveScene.RootCount, string.Join(",", SceneManager.ActiveScene.Roots.Select(r => r.Name)));
        Assert.True(logged == Logged.Count, string.Join("|", Logged.Skip(logged).Select(l => l.Text)));
    }

    [Fact]
    public void A_sector_warning_is_scaled_to_its_area_and_gets_its_fan_angle_at_every_play()
    {
        BaseCustomBehavior.IsAuthoringPreview = true;
        var shape = Model();
        shape.Transform.Position = new Vector3(1, 0, 0);
        var clip = new WarningClip { warningType = WarningType.SECTOR, radius = 300, includedAngle = 90, offset = new(0, 0, 100) };
        // The effect id is looked up from the warning's kind and style here, before play, so the
        // preview has an effect to load.
        clip.m_Behaviour!.UpdateEffectId();
        var d = Skill(shape, (0, 1, clip, new WarningTrack()));
        d.Play();
        At(d, 0.2);
        // the parent takes the instance's name and comes first
        var fan = SceneObject.Find("fan")!.Transform.GetChild(0).SceneObject;
        // The radius of 300 cm is 3 m, and effect 7's Scale of 2 makes it 6 on X and Z; Y holds
        // the scale alone.
        Assert.Equal(new Vector3(6, 2, 6), fan.Transform.Parent!.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), fan.Transform.Parent.Position) < 1e-4f, fan.Transform.Parent.Position.ToString());
        var block = new Engine.Rendering.MaterialPropertyBlock();
        // The angle is set through the renderer's property block, so it is read from there and not
        // from the material.
        fan.GetComponent<Engine.Rendering.MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(90f, block.GetFloat("_FanAngle"));
        d.Stop();
        // Changing the clip between two plays shows that the angle is taken from the clip at each
        // start and not kept from the first play.
        clip.includedAngle = 45;
        d.Play();
        At(d, 0.2);
        var again = SceneObject.Find("fan")!.Transform.GetChild(0).SceneObject;
        again.GetComponent<Engine.Rendering.MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Equal(45f, block.GetFloat("_FanAngle"));
    }

    [Fact]
    public void A_world_effect_stays_where_the_model_stood_at_its_start_while_an_actor_effect_follows_its_socket()
    {
        BaseCustomBehavior.IsAuthoringPreview = true;
        var shape = Model();
        var world = new EffectClip { m_EffectId = 6, m_SocketName = "Hand", m_Offset = new(0, 0, 100) };
        var d = Skill(shape, (0, 3, new MovementClip(), new MovementTrack()), (0.1, 2, world, new EffectTrack()));
        d.Play();
        At(d, 0.2);
        var placed = SceneObject.Find("hand")!.Transform;
        Assert.Null(placed.Parent);
        // the model at the clip's start (0) plus the hand's displacement from it (0.5, 1.1, 0) plus the offset
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.1f, 1f), placed.Position) < 1e-4f, placed.Position.ToString());
        // The model has moved 3 m forward by now, so an effect that followed it would be at Z 4
        // instead of 1.
        At(d, 1.5);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.1f, 1f), placed.Position) < 1e-4f);
    }

    // ---------- particle scrub ----------

    private static (EffectBehaviour B, ParticleSystem Ps) Scrubbed(bool loop, float delay = 0f)
    {
        // The particle system is handed to the behaviour directly, so scrubbing is checked without
        // loading an effect or playing a timeline.
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.Main.Duration = 1f;
        ps.Main.Loop = loop;
        ps.Main.StartDelay = delay;
        ps.Emission.RateOverTime = 20f;
        var b = new EffectBehaviour { m_ParticleSys = ps, m_EffectParent = ps.SceneObject };
        return (b, ps);
    }

    [Fact]
    public void The_scrub_re_simulates_from_zero_when_time_goes_back_or_jumps_past_a_duration()
    {
        var (b, ps) = Scrubbed(loop: true);
        b.ScrubParticles(0.5f);
        Assert.Equal(0.5f, b.m_SystemTime, 4);
        b.ScrubParticles(0.55f);
        Assert.Equal(0.55f, b.m_SystemTime, 4);
        b.ScrubParticles(0.2f);                 // backwards
        Assert.Equal(0.2f, b.m_SystemTime, 4);
        Assert.Equal(0.2f, ps.Time, 3);
        // The step from 0.2 to 1.7 is 1.5 s, longer than the 1 s duration, so it restarts from
        // zero instead of simulating on; the recorded time must still end at 1.7.
        b.ScrubParticles(1.7f);                 // further than the duration
        Assert.Equal(1.7f, b.m_SystemTime, 4);
    }

    [Fact]
    public void A_non_looping_effect_past_its_end_is_cleared_once_and_a_looping_one_keeps_its_particles()
    {
        var (once, ops) = Scrubbed(loop: false);
        var (looping, lps) = Scrubbed(loop: true);
        // Small steps up to 2.5 s take both systems well past their 1 s duration. The looping one
        // is checked along the way, the other one only at the end.
        for (var t = 0.05f; t < 2.5f; t += 0.05f)
        {
            once.ScrubParticles(t);
            looping.ScrubParticles(t);
            if (t > 1.5f) Assert.True(lps.ParticleCount > 0, $"looping effect empty at {t}");
        }
        Assert.Equal(0, ops.ParticleCount);
    }

    [Fact]
    public void The_start_delay_of_a_seeded_system_is_the_one_its_restart_draws()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.RandomSeed = 1234;
        ps.Main.StartDelay = new MinMaxCurve(0.2f, 0.8f);
        ps.Main.Duration = 5f;
        ps.Emission.RateOverTime = 100f;
        // The delay is a random value between two constants, so it has to be asked for before
        // simulating; with a fixed seed the restart below must draw the same one.
        var delay = ps.StartDelayForSeed();
        Assert.InRange(delay, 0.2f, 0.8f);
        ps.Simulate(delay - 0.02f, true, true);
        Assert.Equal(0, ps.ParticleCount);
        // This continues without a restart and passes the delay by 0.03 s. At 100 particles a
        // second that is long enough to emit some.
        ps.Simulate(0.05f, true, false);
        Assert.True(ps.ParticleCount > 0);
    }

    // ---------- pieces and guide effects ----------

    [Fact]
    public void A_piece_plays_its_clip_only_within_the_clip_s_length()
    {
        BaseCustomBehavior.IsAuthoringPreview = true;
        var shape = Model();
        var anim = new Engine.Animation.AnimationClip("swing");
        var piece = new PieceClip { m_ShapeId = 60, m_Clip = anim };
        var d = Skill(shape, (5, 1, piece, new PieceTrack()));
        d.Play();
        // The clip runs from 5 to 6, so at 0.5 the piece already exists but its own director must
        // stay at 0.
        At(d, 0.5);
        var pieceDirector = shape.m_PieceObjDict[60].GetComponent<Director>()!;
        Assert.Equal(0.0, pieceDirector.Time);
        At(d, 5.5);
        // The piece's time is counted from the clip's start: 5.5 less 5 gives 0.5.
        Assert.Equal(0.5, pieceDirector.Time, 4);
        At(d, 5.9);
        Assert.Equal(0.9, pieceDirector.Time, 4);
    }

    [Fact]
    public void Guide_effect_lengths_look_the_effect_up_once_per_id()
    {
        var clip = new GuideEffectClip();
        // With no effect id set, the length is a default and nothing is loaded.
        Assert.Equal(0.5, clip.Duration);
        Assert.Empty(_loaded);
        clip.m_EffectId = 5;
        var first = clip.Duration;
        // Reading the length again with the same id must reuse the recorded object, so the list of
        // loads still has one entry.
        _ = clip.Duration;
        Assert.Single(_loaded);
        Assert.Equal(GameFramework.GameObjectUtil.GetEffectTime(clip.m_RecordGameObject).m_Value, (float)first, 4);
        clip.m_EffectId = 6;
        _ = clip.Duration;
        // A changed id triggers a new lookup, even though effect 6 uses the same resource as
        // effect 5.
        Assert.Equal(6, clip.m_RecordEffectId);
    }
}
