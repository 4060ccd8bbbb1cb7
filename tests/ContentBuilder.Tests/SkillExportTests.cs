/*
 * Runs the build over a copy of the repository's skill-authoring files and checks what the skill
 * step exports. One test compares the exported Lua with a stored expected file, one plays a
 * movement clip against the built output, and one adds a broken timeline and reads the build
 * errors. The movement test works through static state, HelperFuncLibrary and
 * BaseCustomBehavior.IsAuthoringPreview, which has to be put back so that it does not leak into
 * other tests.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.Timeline;
using GameFramework;

namespace ContentBuilder.Tests;

/// <summary>The skill-timeline step of the build, over the repository's authoring copies in content/EditorTool.</summary>
public sealed class SkillExportTests : BuilderTestBase
{
    /// <summary>
    /// Copies the authoring tree with its relative paths kept, so a test can add or break files
    /// without touching the repository.
    /// </summary>
    public SkillExportTests()
    {
        var source = Path.Combine(RepoRoot(), "content", "EditorTool");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            Write(Path.Combine("EditorTool", Path.GetRelativePath(source, file)), File.ReadAllText(file));
    }

    public override void Dispose()
    {
        // DataFolder is static and may still point at this test's InstallPath, so it is reset
        // before the base class cleans up.
        HelperFuncLibrary.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_sample_skill_exports_the_records_of_the_expected_file()
    {
        BuildOk();
        var built = File.ReadAllText(Path.Combine(InstallPath, "0aul", "SkillData", "hero_slash.lua"));
        var expected = File.ReadAllText(Path.Combine(RepoRoot(), "tests", "ContentBuilder.Tests", "Expected", "hero_slash.lua"));
        // Line endings are evened out on both sides, so the comparison does not depend on how the
        // expected file was checked out.
        Assert.Equal(expected.ReplaceLineEndings(), built.ReplaceLineEndings());
        Assert.True(File.Exists(Path.Combine(InstallPath, "EditorTool", "LuaData", "tab", "effect_cfg.lua")));
        Assert.True(File.Exists(Path.Combine(InstallPath, "EditorTool", "Skill", "1112", "hero_slash.timeline")));
    }

    [Fact]
    public void The_movement_track_reads_the_written_socket_path_back()
    {
        BuildOk();
        // The build has to come first, because the socket and movement data are read from its
        // output. The reset drops earlier library state before DataFolder is pointed at this
        // InstallPath.
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => InstallPath;
        BaseCustomBehavior.IsAuthoringPreview = true;
        try
        {
            var hero = new SceneObject("hero");
            // Gives the hero a child named Bip001 before the socket data for shape 1112 is set up
            // on it.
            new SceneObject("Bip001").Transform.SetParent(hero.Transform, false);
            var shape = hero.AddComponent<ActionEditorShape>();
            shape.InitSocketData(1112, ModelType.Shape);
            var asset = new TimelineAsset { Name = "hero_slash", DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 };
            var clip = new MovementClip { m_BindObjcet = "Hand_R" };
            asset.AddTrack(new MovementTrack()).AddClip(0, 2, clip);
            var d = hero.AddComponent<Director>();
            // With no play on awake and manual updates, the timeline moves only when the test
            // calls Play and Evaluate, so no frame clock affects the result.
            d.PlayOnAwake = false;
            d.TimeUpdateMode = DirectorUpdateMode.Manual;
            d.Asset = asset;
            d.Play();
            d.Evaluate();
            // sampled from the effect's start (0.2 s): before the dash, then 3 m on after it
            Assert.True(Vector3.Distance(new Vector3(0.35f, 0, 0.45f), clip.GetDeltaPosByTimelineTime(0.1f)) < 1e-4f);
            // The z value goes from 0.45 before the dash to 3.45 after it, which is the 3 m, while
            // x stays at 0.35.
            Assert.True(Vector3.Distance(new Vector3(0.35f, 0, 3.45f), clip.GetDeltaPosByTimelineTime(0.95f)) < 1e-4f);
        }
        finally
        {
            BaseCustomBehavior.IsAuthoringPreview = false;
        }
    }

    [Fact]
    public void A_clip_that_fails_its_export_is_named_in_the_build_errors()
    {
        // Both clips are faulty and sit on different tracks. The build must report the two of
        // them, so the first failure may not end the export.
        Write("EditorTool/Skill/1112/broken.timeline", """
            { "name": "broken", "duration": 1.0, "tracks": [
              { "type": "WarningTrack", "name": "Bad warning", "clips": [ { "start": 0.25, "duration": 0.5, "fields": { "warningType": "RECT" } } ] },
              { "type": "SectorTrack", "name": "Hurt sector", "clips": [ { "start": 0.5, "duration": 0.2, "fields": { "m_AttackType": "Hurt", "m_AttackID": 9 } } ] } ] }
            """);
        var report = Build();
        Assert.False(report.Success);
        Assert.Contains(report.Errors, e => e.Contains("broken: clip WarningClip at 0.25 s on track 'Bad warning' failed its export", StringComparison.Ordinal));
        // The message must also carry the attack box ID from the clip's own fields, here 9, so
        // that an author can find the entry.
        Assert.Contains(report.Errors, e => e.Contains("clip SectorClip at 0.5 s on track 'Hurt sector' failed its export", StringComparison.Ordinal)
            && e.Contains("攻击盒ID：9", StringComparison.Ordinal));
    }
}
