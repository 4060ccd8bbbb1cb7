/*
 * Starts the sample with entity tables that are broken on purpose and checks the script errors by
 * their exact text. A test writes its replacement table to the persistent folder before StartHost,
 * since the scripts read their tables while starting. It then runs frames until the scene or a log
 * line appears and compares the logged lines and surviving entities. The last test uses the
 * shipped tables and checks the lower limit of the render scale.
 */
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>The sample scripts meeting broken tables: each failure is named, the rest of the scene runs.</summary>
public sealed class SampleScriptTests : SampleHostTestBase
{
    /// <summary>
    /// A complete row for entity 1, placed in the broken table as the row that must survive. It is
    /// a constant because its braces are Lua text, which the $$ raw string below leaves alone.
    /// </summary>
    private const string GoodRole = "{ Id = 1, ShapeId = 101, SocketFile = \"hero\", EntityType = 1, Node = \"Role\", Pos = { 0, 0, 0 }, Route = { { 0, 0 }, { 1, 1 } }, Speed = 2 }";

    private string[] Errors() => [.. Lines(LogLevel.Error)];

    [Fact]
    public void A_table_file_that_does_not_load_is_named_with_its_file_and_message()
    {
        // The braces are never closed, so the Lua chunk fails to compile. It is a single line,
        // hence the ":1:" expected in the message.
        WritePersistentScript("config/Sample_Entity_Cfg", "return { TabData = { [1] = { Id = 1, } ");
        StartHost();
        // Waits for the scripts to report the missing table. If 600 frames pass without it, the
        // loop just ends and the next assert fails.
        for (var i = 0; i < 600 && !Lines(LogLevel.Info).Contains("entities: no Sample_Entity_Cfg"); i++) Frame();
        Assert.Contains("entities: no Sample_Entity_Cfg", Lines(LogLevel.Info));
        var error = Assert.Single(Errors(), e => e.StartsWith("ALLSETTING: the table config/Sample_Entity_Cfg did not load: ", StringComparison.Ordinal));
        Assert.Contains("Sample_Entity_Cfg.lua:1:", error);
        // a table that is merely absent from the first folder is found in the next without a word
        Assert.DoesNotContain(Errors(), e => e.Contains("Res_Cfg", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_rows_are_skipped_each_with_a_line_naming_table_row_and_field_and_the_rest_runs()
    {
        // Rows 2 to 6 each carry one fault, so each error can be traced to one field: row 5 has
        // two numbers in Pos, and row 6 has a string in its second route point, counted from 1.
        // Rows 1 and 7 are valid; row 7 needs no Route because it is not a role.
        WritePersistentScript("config/Sample_Entity_Cfg", $$"""
            return {
              TabData = {
                [1] = {{GoodRole}},
                [2] = { Id = 2, ShapeId = 102, SocketFile = "hero", EntityType = 1, Node = "Role", Pos = { 1, 0, 1 }, Route = { { 1, 1 } }, Speed = "fast" },
                [3] = { Id = 3, ShapeId = 103, SocketFile = "hero", EntityType = 1, Node = "Role", Pos = { 2, 0, 2 } },
                [4] = "a crate",
                [5] = { Id = 5, ResId = 1114, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { 1, 2 } },
                [6] = { Id = 6, ShapeId = 104, SocketFile = "hero", EntityType = 1, Node = "Role", Pos = { 3, 0, 3 }, Route = { { 3, 3 }, { 4, "x" } } },
                [7] = { Id = 7, ResId = 1114, SocketFile = "", EntityType = 2, Node = "SceneObj", Pos = { -1, 0, -1 }, Wall = true },
              },
              Spawn = { ShapeIds = { 102, "blue" }, SocketFile = "hero", Area = { -7, -7, 7, 7 }, Speed = 2.0, Weapon = 201 },
              Lod = { ShadowType = 1, ShadowDis = "far", ShadowSize = 1, OutlineDis = 9 },
              Line = 90,
            }
            """);
        StartHost();
        WaitScene();
        Assert.Equal([1, 7], EntityManager.Instance.GetEntities()!.Select(e => e.GetEntityId()).Order());
        var errors = Errors();
        Assert.Contains("Sample_Entity_Cfg row 2: Speed is a string where a number goes; the row is skipped", errors);
        Assert.Contains("Sample_Entity_Cfg row 3: Route is missing (a role runs between the points of its route); the row is skipped", errors);
        Assert.Contains("Sample_Entity_Cfg row 4: the row is a string, not a table; the row is skipped", errors);
        Assert.Contains("Sample_Entity_Cfg row 5: Pos is not three numbers; the row is skipped", errors);
        Assert.Contains("Sample_Entity_Cfg row 6: Route point 2 is not two numbers; the row is skipped", errors);

        // the rows that are left run frame after frame; a bad spawn row and a bad line row are named, not thrown
        Lua("require('sample/entities').Spawn() require('sample/entities').Spawn() require('sample/entities').ToggleLine()");
        // A bad value that got past the row checks would throw in the per-frame update, so 120
        // frames are run before looking for exceptions and game.Update errors.
        Frames(120);
        Assert.Contains(Errors(), e => e.StartsWith("Sample_Entity_Cfg row Spawn: ShapeId is a string where a number goes", StringComparison.Ordinal));
        Assert.Contains(Errors(), e => e.StartsWith("Sample_Entity_Cfg row Line: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
        Assert.DoesNotContain(Errors(), e => e.Contains("game.Update", StringComparison.Ordinal));
    }

    [Fact]
    public void The_render_scale_keys_stop_at_the_smallest_scale_the_scene_is_drawn_at()
    {
        StartHost();
        WaitScene();
        var settings = GameManager.Instance!.GetAppSettings()!;
        // Eight presses are enough to arrive at the floor. Each one logs a line, so eight lines
        // are expected even though the scale cannot go below 0.5.
        for (var i = 0; i < 8; i++)
        {
            Lua("game.Press(286)"); // F5
            Frame();
        }
        var told = Lines(LogLevel.Info).Where(l => l.StartsWith("render scale ", StringComparison.Ordinal)).ToList();
        Assert.Equal(8, told.Count);
        Assert.Equal("render scale 0.5", told[^1]);
        // Ties the logged 0.5 to the configured minimum, so changing minScale in the settings also
        // means changing the expected text.
        Assert.Equal(settings.minScale, settings.GetRenderScale(), 3);
        Assert.DoesNotContain(told, l => l is "render scale 0.4" or "render scale 0.3" or "render scale 0.2" or "render scale 0.1");
    }
}
