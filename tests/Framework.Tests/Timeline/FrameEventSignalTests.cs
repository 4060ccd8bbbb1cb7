/*
 * Follows frame-event markers from an authored CustomSignal to its exported record and to a Lua
 * handler. Config writes the Lua table that gives each event id its row, Signal builds a marker,
 * and the tests compare what the marker answers with that row. The last test takes the whole path:
 * a Director plays a timeline from JSON and a FrameEventReceiver hands the passed markers to a
 * script function. HelperFuncLibrary is static, so the constructor resets it and points it at this
 * test's folder, and Dispose resets it again. Config has to run before a signal is asked for
 * anything its row decides.
 */
using Engine;
using Engine.Timeline;
using FixedDefine;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>Frame-event markers: their export by the configuration's slot types, their tests, and their way to the scripts.</summary>
public sealed class FrameEventSignalTests : HostTestBase
{
    private readonly string _data;

    public FrameEventSignalTests()
    {
        _data = Path.Combine(InstallPath, "authoring");
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => _data;
        HelperFuncLibrary.IsRunning = () => true;
    }

    public override void Dispose()
    {
        HelperFuncLibrary.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Takes the inside of the FrameEventData table as Lua text, so one call can hold several rows.
    /// The Define part is the same for each test and fixes the slot type codes: 1 int, 2 float, 3
    /// string.
    /// </summary>
    private void Config(string rows)
    {
        var path = _data + HelperFuncLibrary.lua_data_path + "editor_frameevent_cfg.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "return { Define = { DATA_INPUT_TYPE = { int = 1, float = 2, string = 3 }, USE_TYPE = { LOGIC = 1, SHOW = 2, ALL = 3 } }, FrameEventData = { "
            + rows + " } }");
        // Drops what was read before, so that the next lookup goes to the file just written.
        HelperFuncLibrary.Clear();
    }

    /// <summary>
    /// The values fill the parameter list in order, so the first one belongs to slot EditType1;
    /// without values the list stays empty.
    /// </summary>
    private static CustomSignal Signal(int id, double time, params string[] values)
    {
        var s = new CustomSignal { m_EventId = id, Time = time };
        foreach (var v in values) s.m_ParamsList.Add(new SignalParamData { value = v });
        return s;
    }

    /// <summary>
    /// Each case holds a row's text, the authored values and the expected parameters, where null
    /// means that the record has no Params key at all.
    /// </summary>
    public static TheoryData<string, string[], object?[]?> Exports => new()
    {
        // Slots 1 and 3 without 2: the walk ends at the missing slot.
        { "EditType1 = 1, EditType3 = 2", ["7", "x", "2.5"], [7] },
        // Fewer authored values than slots: the missing ones are the conversion of the empty text.
        { "EditType1 = 1, EditType2 = 2, EditType3 = 3", ["4"], [4, 0f, ""] },
        // An unknown type code drops its slot only; the slot after it still takes its own value.
        { "EditType1 = 9, EditType2 = 1", ["a", "5"], [5] },
        // A row without slots exports no parameters.
        { "USE_TYPE = 2", ["1"], null },
    };

    [Theory]
    [MemberData(nameof(Exports))]
    public void A_signal_exports_its_parameters_by_its_row_s_slot_types(string row, string[] values, object?[]? expected)
    {
        Config("[500] = { " + row + " }");
        var record = Signal(500, 1.5, values).GetLuaObj();
        // Compares the keys in order as well: Params comes last, and only for a row with slots.
        Assert.Equal(["EventId", "Time", "Loop", .. expected is null ? Array.Empty<string>() : ["Params"]], record.Keys);
        Assert.Equal(500, record["EventId"]);
        Assert.Equal(new Fixed(1.5f), record["Time"]);
        Assert.Equal(true, record["Loop"]);
        if (expected is not null) Assert.Equal(expected, ((List<object?>)record["Params"]).ToArray());
        // Works both ways: the case with type code 9 must log an error naming the slot, and the
        // other cases must not.
        Assert.Equal(row.Contains("EditType1 = 9"), Lines(LogLevel.Error).Any(l => l.Contains("Frame event 500: slot 1")));
    }

    [Fact]
    public void A_signal_without_a_row_exports_its_id_time_and_loop_only()
    {
        Config("[500] = { EditType1 = 1 }");
        // The only row is for 500, so for 42 there is no slot type to convert the authored "3" by,
        // and it is left out of the record.
        var record = Signal(42, 0.25, "3").GetLuaObj();
        Assert.Equal(["EventId", "Time", "Loop"], record.Keys);
        Assert.Null(Signal(42, 0).GetFrameEventData());
        Assert.Equal(0, Signal(42, 0).GetUseType());
    }

    [Theory]
    [InlineData(321, true, false, false, false)]
    [InlineData(1103, false, true, false, false)]
    [InlineData(220, false, false, true, false)]
    [InlineData(202, false, false, false, true)]
    [InlineData(1, false, false, false, false)]
    public void Event_ids_name_the_move_art_socket_ghost_and_camera_shake_events(int id, bool move, bool socket, bool ghost, bool shake)
    {
        // No configuration is written here, so the answers have to come from the id alone; id 1
        // belongs to none of the four kinds.
        var s = Signal(id, 0);
        Assert.Equal((move, socket, ghost, shake), (s.IsMoveEvent(), s.IsArtSocketEvent(), s.IsGhostEvent(), s.IsCameraShake()));
        Assert.True(s.Retroactive);
        Assert.True(s.m_IsLoop);
    }

    [Fact]
    public void The_row_s_flags_and_use_type_are_read()
    {
        // Row 8 leaves out both flags, which must then read as false.
        Config("[7] = { USE_TYPE = 2, IsEditorWarning = true, MANUAL_PLAY = true }, [8] = { USE_TYPE = 1 }");
        var show = Signal(7, 0);
        var logic = Signal(8, 0);
        Assert.Equal((true, false, true, true), (show.IsShowEvent(), show.IsLogicEvent(), show.IsLogWarning(), show.IsMaunalPlay()));
        Assert.Equal((false, true, false, false), (logic.IsShowEvent(), logic.IsLogicEvent(), logic.IsLogWarning(), logic.IsMaunalPlay()));
        // The type name is looked up backwards from its code: 2 gives "float", and a code missing
        // from DATA_INPUT_TYPE gives an empty text.
        Assert.Equal("float", show.GetParamsTypeStr(2));
        Assert.Equal(string.Empty, show.GetParamsTypeStr(99));
    }

    [Fact]
    public void A_script_hears_each_frame_event_the_playing_timeline_passes_with_its_converted_parameters()
    {
        // Only 1201 has a row, with a string slot and then a float slot; 202 has none and so
        // reaches the handler with zero parameters.
        Config("[1201] = { EditType1 = 3, EditType2 = 2 }");
        var asset = TimelineAsset.FromJson("""
            { "name": "cut", "duration": 2,
              "markers": [ { "type": "CustomSignal", "time": 0.2, "fields": { "m_EventId": 202 } },
                           { "type": "CustomSignal", "time": 0.6, "fields": { "m_EventId": 1201, "m_ParamsList": [ { "value": "一击制胜！" }, { "value": "1.5" } ] } },
                           { "type": "Signal", "time": 0.7, "fields": { "Signal": "other" } } ],
              "tracks": [] }
            """)!;
        var d = new SceneObject("cut").AddComponent<Director>();
        // Keeps the timeline still until the script has set its handler and calls Play itself.
        d.PlayOnAwake = false;
        d.Asset = asset;
        d.SceneObject.AddComponent<FrameEventReceiver>();
        Env.Global.Set("director", d);
        // The handler notes the event before it raises the error for 202, so that entry is in
        // HEARD although the call fails.
        Eval("""
            HEARD = {}
            director.SceneObject:GetComponent("FrameEventReceiver"):SetHandler(function(id, params)
              HEARD[#HEARD + 1] = id .. ":" .. #params .. ":" .. tostring(params[1]) .. ":" .. tostring(params[2])
              if id == 202 then error("a failing handler") end
            end)
            director:Play()
            """);
        // Five frames of 0.2 ask for 1 second: past the last marker at 0.7 and short of the
        // duration of 2, so no marker is passed twice.
        for (var i = 0; i < 5; i++) Frame(0.2);
        Assert.Equal("202:0:nil:nil|1201:2:一击制胜！:1.5", Eval("return table.concat(HEARD, '|')"));
        // The failing handler was logged; the timeline played on.
        Assert.Contains(Lines(LogLevel.Exception), l => l.Contains("a failing handler"));
        // Counts the event whose handler failed, but not the marker of type Signal at 0.7.
        Assert.Equal(2, d.SceneObject.GetComponent<FrameEventReceiver>()!.Received);
        Eval("director.SceneObject:GetComponent('FrameEventReceiver'):SetHandler(nil)");
        // Setting the handler to nil must release the Lua function, otherwise the environment
        // would still hold a reference to it.
        Assert.Equal(0, Env.HeldFunctionCount);
    }
}
