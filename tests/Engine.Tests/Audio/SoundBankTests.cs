/*
 * Checks how a bank folder, made of a JSON description and its clip files, is read. Each test
 * writes a folder under BankRoot, then either loads it through AudioSystem, to see result codes,
 * log entries and voices, or reads it with SoundBankReader and passes the banks to
 * SoundBankInfoFile to check the XML.
 */
using System.Xml.Linq;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class SoundBankTests : AudioTestBase
{
    /// <summary>
    /// Pairs a description with a fragment of the warning it must cause. Each row is meant to break
    /// one rule; for instance, min and max both 5 is refused because min has to be strictly
    /// smaller.
    /// </summary>
    public static TheoryData<string, string> BadDescriptions() => new()
    {
        { "{ not json", "invalid JSON" },
        { """{ "sounds": [] }""", "\"events\" array" },
        { """{ "events": [ { "clips": ["a.wav"] } ] }""", "without a \"name\"" },
        { """{ "events": [ { "name": "E" } ] }""", "plays no clip" },
        { """{ "events": [ { "name": "E", "clips": ["../a.wav"] } ] }""", "bad clip file" },
        { """{ "events": [ { "name": "E", "clips": ["missing.wav"] } ] }""", "is missing" },
        { """{ "events": [ { "name": "E", "clips": ["a.ogg"] } ] }""", "needs a \"duration\"" },
        { """{ "events": [ { "name": "E", "clips": ["a.wav"], "attenuation": { "min": 5, "max": 5 } } ] }""", "min < max" },
        { """{ "events": [ { "name": "E", "clips": ["a.wav"] }, { "name": "E", "clips": ["a.wav"] } ] }""", "listed twice" },
        { """{ "events": [ { "name": "E", "action": "pause", "clips": ["a.wav"] } ] }""", "unknown action" },
        { """{ "name": "Other", "events": [] }""", "folder's name" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_bad_description_fails_the_load_with_a_warning(string json, string reason)
    {
        WriteClip("Bad", "a.wav", Level(0.1f, 0.1));
        // WriteClip has to come first, as WriteAllBytes does not create the folder. With both
        // files present, only the missing.wav row can fail for an absent clip.
        File.WriteAllBytes(Path.Combine(BankRoot, "Bad", "a.ogg"), [1, 2, 3]);
        WriteDescription("Bad", json);
        Assert.Equal(AudioResult.InvalidFile, AudioSystem.LoadBank("Bad"));
        Assert.False(AudioSystem.IsBankLoaded("Bad"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void An_ogg_clip_is_accepted_by_name_and_lasts_as_described()
    {
        WriteDescription("Music", """{ "events": [ { "name": "Play_Theme", "clips": [ { "file": "theme.ogg", "duration": 2.5 } ] } ] }""");
        // Four bytes hold no playable audio, so the length of 2500 ms can only come from the
        // description's duration of 2.5 seconds.
        File.WriteAllBytes(Path.Combine(BankRoot, "Music", "theme.ogg"), "OggS"u8.ToArray());
        Assert.Equal(AudioResult.Success, AudioSystem.LoadBank("Music"));
        var emitter = new SceneObject("E");
        Assert.NotEqual(0u, AudioSystem.PostEvent("Play_Theme", emitter));
        var voice = Assert.Single(AudioSystem.Voices);
        Assert.Equal(2500, voice.DurationMs, 1);
        Frames(60);
        Assert.Equal(1000, voice.PositionMs, 1);
        // 60 + 91 = 151 frames are about 2517 ms. 150 would land exactly on 2500, so one more
        // keeps the check clear of rounding.
        Frames(91);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void The_info_file_lists_banks_events_durations_and_loops()
    {
        WriteSfxBank();
        WriteClip("Sfx2", "long.wav", Level(0.1f, 0.75, 24000), 24000);
        WriteClip("Sfx2", "short.wav", Level(0.1f, 0.25, 24000), 24000);
        WriteDescription("Sfx2", """{ "events": [ { "name": "Play_Any", "clips": ["short.wav", "long.wav"] } ] }""");
        var banks = new[] { SoundBankReader.Read(Path.Combine(BankRoot, "Sfx"), "Sfx"), SoundBankReader.Read(Path.Combine(BankRoot, "Sfx2"), "Sfx2") };

        var xml = XDocument.Parse(SoundBankInfoFile.Write(banks));

        Assert.Equal("SoundBanksInfo", xml.Root!.Name.LocalName);
        var bankElements = xml.Root.Element("SoundBanks")!.Elements().ToList();
        Assert.Equal(["Sfx", "Sfx2"], bankElements.Select(b => b.Element("ShortName")!.Value));
        // ToDictionary throws on a repeated key, so this also checks that no event name appears
        // twice across the two banks. A missing DurationMax becomes null, as expected for the
        // loop.
        var events = bankElements.SelectMany(b => b.Element("IncludedEvents")!.Elements())
            .ToDictionary(e => e.Attribute("Name")!.Value, e => (Type: e.Attribute("DurationType")!.Value, Max: e.Attribute("DurationMax")?.Value));
        Assert.Equal(("OneShot", "0.5"), events["Play_Beep"]);
        Assert.Equal(("Infinite", null), events["Play_Loop"]);
        Assert.Equal(("OneShot", "0"), events["Stop_Loop"]);
        // With clips of 0.25 and 0.75 seconds the maximum is the longest one, not the first
        // listed.
        Assert.Equal(("OneShot", "0.75"), events["Play_Any"]);
    }
}
