/*
 * Pins down when sound banks load and unload and what the callers are told. AudioTestBase supplies
 * an initialised system, a private bank folder and a latency of one frame. The tests write a bank,
 * issue requests and then step the loop with Frame, since asynchronous results and marked unloads
 * are normally dealt with there. Record notes the completions together with the frame number, so
 * one comparison covers order, timing and result.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class BankLoadingTests : AudioTestBase
{
    /// <summary>
    /// Entries stand in the order the callbacks ran, and the frame number tells a callback made
    /// inside the request itself from one made by a later frame.
    /// </summary>
    private readonly List<(int Frame, string Bank, AudioResult Result)> _completions = [];

    private void Record(string bank, AudioResult result) => _completions.Add((Time.FrameCount, bank, result));

    [Fact]
    public void A_synchronous_load_loads_once()
    {
        WriteSfxBank();
        Assert.Equal(AudioResult.Success, AudioSystem.LoadBank("Sfx"));
        Assert.Equal(AudioResult.BankAlreadyLoaded, AudioSystem.LoadBank("Sfx"));
        Assert.True(AudioSystem.IsBankLoaded("Sfx"));
        Assert.Equal(["Sfx"], AudioSystem.LoadedBanks);
    }

    [Theory]
    [InlineData("Missing", AudioResult.BankNotFound)]
    [InlineData("../Sfx", AudioResult.InvalidName)]
    [InlineData("a/b", AudioResult.InvalidName)]
    [InlineData(".hidden", AudioResult.InvalidName)]
    [InlineData("", AudioResult.InvalidName)]
    public void Bad_or_unknown_bank_names_fail(string name, AudioResult expected)
    {
        WriteSfxBank();
        Assert.Equal(expected, AudioSystem.LoadBank(name));
        // A bad name is answered through the callback as well, in frame 1 and with the name
        // exactly as it was passed in.
        AudioSystem.LoadBankAsync(name, Record);
        Frame();
        Assert.Equal([(1, name, expected)], _completions);
    }

    [Fact]
    public void The_first_root_holding_a_bank_wins()
    {
        WriteSfxBank();
        var overlay = Path.Combine(PersistentPath, "overlay");
        Directory.CreateDirectory(Path.Combine(overlay, "Sfx"));
        File.WriteAllBytes(Path.Combine(overlay, "Sfx", "only.wav"), WavDecoder.Encode(Level(0.1f, 0.1), 1, 48000));
        File.WriteAllText(Path.Combine(overlay, "Sfx", "bank.json"), """{ "events": [ { "name": "Play_Overlay", "clips": ["only.wav"] } ] }""");
        // The earlier root shadows the later one completely. The two "Sfx" folders are not merged,
        // so the overlay's event can be posted while Play_Beep from the second root gives 0, the
        // value for an event that did not start.
        AudioSystem.BankRoots = [overlay, BankRoot];
        AudioSystem.LoadBank("Sfx");
        Assert.NotEqual(0u, AudioSystem.PostEvent("Play_Overlay", new SceneObject("E")));
        Assert.Equal(0u, AudioSystem.PostEvent("Play_Beep", new SceneObject("E")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void An_asynchronous_load_completes_on_the_main_thread_after_the_latency(int latency)
    {
        WriteSfxBank();
        AudioSystem.LoadLatencyFrames = latency;
        // Success means only that the request was accepted; the outcome of the load arrives
        // through the callback.
        Assert.Equal(AudioResult.Success, AudioSystem.LoadBankAsync("Sfx", Record));
        Assert.True(AudioSystem.IsBankLoading("Sfx"));
        // With a latency of 3, two frames pass without an answer and the third completes the load.
        // With a latency of 1 no frame runs here, so the checks follow the request directly.
        Frames(latency - 1);
        Assert.Empty(_completions);
        Assert.False(AudioSystem.IsBankLoaded("Sfx"));
        Frame();
        Assert.Equal([(latency, "Sfx", AudioResult.Success)], _completions);
        Assert.True(AudioSystem.IsBankLoaded("Sfx"));
        Assert.False(AudioSystem.IsBankLoading("Sfx"));
    }

    [Fact]
    public void Requests_for_a_bank_on_its_way_join_the_load()
    {
        WriteSfxBank();
        AudioSystem.LoadBankAsync("Sfx", Record);
        // Both callbacks are answered in frame 1 in request order, yet the bank is listed once.
        // The suffix tells the second callback from the first.
        AudioSystem.LoadBankAsync("Sfx", (b, r) => Record(b + "#2", r));
        Frame();
        Assert.Equal([(1, "Sfx", AudioResult.Success), (1, "Sfx#2", AudioResult.Success)], _completions);
        Assert.Equal(["Sfx"], AudioSystem.LoadedBanks);
    }

    [Fact]
    public void A_failed_asynchronous_load_reports_why_and_loads_nothing()
    {
        // The description names a clip that was never written, so the bank is found but cannot be
        // loaded. That gives InvalidFile, unlike the bank with no folder, which gives
        // BankNotFound.
        WriteDescription("Broken", """{ "events": [ { "name": "E", "clips": ["gone.wav"] } ] }""");
        Assert.Equal(AudioResult.Success, AudioSystem.LoadBankAsync("Broken", Record));
        AudioSystem.LoadBankAsync("Nowhere", Record);
        Frame();
        Assert.Equal([(1, "Broken", AudioResult.InvalidFile), (1, "Nowhere", AudioResult.BankNotFound)], _completions);
        Assert.Empty(AudioSystem.LoadedBanks);
    }

    [Fact]
    public void A_synchronous_load_meets_an_asynchronous_one_on_its_way()
    {
        WriteSfxBank();
        AudioSystem.LoadBankAsync("Sfx", Record);
        // The synchronous call finishes the job at once and reports Success, not
        // BankAlreadyLoaded. The waiting callback still runs in the next frame, and only once.
        Assert.Equal(AudioResult.Success, AudioSystem.LoadBank("Sfx"));
        Assert.True(AudioSystem.IsBankLoaded("Sfx"));
        Frame();
        Assert.Equal([(1, "Sfx", AudioResult.Success)], _completions);
        Assert.Equal(["Sfx"], AudioSystem.LoadedBanks);
    }

    [Fact]
    public void Unloading_a_bank_on_its_way_cancels_the_load_and_a_new_request_starts_afresh()
    {
        WriteSfxBank();
        AudioSystem.LoadBankAsync("Sfx", Record);
        // The cancelled request still gets its answer, in the next frame and ahead of the new one.
        // Its callback must not be mistaken for the result of the second load.
        Assert.Equal(AudioResult.Success, AudioSystem.UnloadBank("Sfx"));
        Assert.False(AudioSystem.IsBankLoading("Sfx"));
        AudioSystem.LoadBankAsync("Sfx", (b, r) => Record(b + "#2", r));
        Frame();
        Assert.Equal([(1, "Sfx", AudioResult.BankLoadCancelled), (1, "Sfx#2", AudioResult.Success)], _completions);
        Assert.True(AudioSystem.IsBankLoaded("Sfx"));
    }

    [Fact]
    public void An_unload_is_marked_and_carried_out_at_the_next_audio_frame_stopping_its_sounds()
    {
        WriteSfxBank();
        AudioSystem.LoadBank("Sfx");
        // A looping sound does not end by itself, so when the voice stops it is the unload that
        // stopped it.
        AudioSystem.PostEvent("Play_Loop", new SceneObject("E"));
        var voice = Assert.Single(AudioSystem.Voices);

        // Unloading only marks the bank. Until the next frame it counts as loaded and its voice
        // keeps playing; after that a second unload finds nothing.
        Assert.Equal(AudioResult.Success, AudioSystem.UnloadBank("Sfx"));
        Assert.True(AudioSystem.IsBankLoaded("Sfx"));
        Assert.True(voice.IsPlaying);
        Frame();
        Assert.False(AudioSystem.IsBankLoaded("Sfx"));
        Assert.False(voice.IsPlaying);
        Assert.Empty(AudioSystem.Voices);
        Assert.Equal(AudioResult.BankNotLoaded, AudioSystem.UnloadBank("Sfx"));
    }

    [Fact]
    public void Processing_pending_unloads_carries_them_out_at_once()
    {
        WriteSfxBank();
        WriteSfxBank("Other");
        AudioSystem.LoadBank("Sfx");
        AudioSystem.LoadBank("Other");
        AudioSystem.UnloadBank("Sfx");
        // Carries out the marks without waiting for a frame, and leaves the bank that was not
        // marked alone.
        AudioSystem.ProcessPendingUnloads();
        Assert.Equal(["Other"], AudioSystem.LoadedBanks);
    }

    [Fact]
    public void Loading_a_bank_marked_for_unloading_keeps_it()
    {
        WriteSfxBank();
        AudioSystem.LoadBank("Sfx");
        AudioSystem.UnloadBank("Sfx");
        // Loading takes the mark off and returns Success rather than BankAlreadyLoaded, so the
        // next frame no longer removes the bank.
        Assert.Equal(AudioResult.Success, AudioSystem.LoadBank("Sfx"));
        Frame();
        Assert.True(AudioSystem.IsBankLoaded("Sfx"));

        AudioSystem.UnloadBank("Sfx");
        AudioSystem.LoadBankAsync("Sfx", Record);
        Frame();
        // The frame number is 2 because the first half of the test has already run one frame.
        Assert.Equal([(2, "Sfx", AudioResult.Success)], _completions);
        Assert.True(AudioSystem.IsBankLoaded("Sfx"));
    }

    [Fact]
    public void Shutting_down_answers_pending_loads_and_refuses_further_work()
    {
        WriteSfxBank();
        AudioSystem.LoadBank("Sfx");
        AudioSystem.LoadBankAsync("Other", Record);
        // Root carries the AudioInitializer, and destroying it shuts the system down. The pending
        // load is answered inside this call, hence frame 0, and the later frame must not answer it
        // again.
        EngineObject.DestroyImmediate(Root);
        Assert.Equal([(0, "Other", AudioResult.BankLoadCancelled)], _completions);
        Assert.False(AudioSystem.IsInitialized);
        Assert.Empty(AudioSystem.LoadedBanks);
        Assert.Equal(AudioResult.NotInitialized, AudioSystem.LoadBank("Sfx"));
        Assert.Equal(0u, AudioSystem.PostEvent("Play_Beep", new SceneObject("E")));
        Frame();
        Assert.Single(_completions);
    }

    [Fact]
    public void An_error_in_one_completion_callback_does_not_stop_the_others()
    {
        WriteSfxBank();
        // Both requests share one load, so the throwing callback runs just before Record in the
        // same frame. Its exception is logged and does not reach the loop.
        AudioSystem.LoadBankAsync("Sfx", (_, _) => throw new InvalidOperationException("boom"));
        AudioSystem.LoadBankAsync("Sfx", Record);
        Frame();
        Assert.Single(_completions);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_loop_starts_with_an_empty_uninitialised_system()
    {
        WriteSfxBank();
        AudioSystem.LoadBank("Sfx");
        // The audio system is static, so a bank would otherwise leak from one loop into the next.
        // Starting the second loop clears it even though the first has not been disposed.
        using var next = PlayerLoop.Start(Clock, new ApplicationOptions { PersistentDataPath = PersistentPath, InstallDataPath = PersistentPath });
        Assert.False(AudioSystem.IsInitialized);
        Assert.Empty(AudioSystem.LoadedBanks);
    }
}
