/*
 * Supplies audio tests with scene objects found by entity id, a bank description in XML, and bank
 * folders on disk. FakeEntities stores only the shape for each id and reaches the audio player
 * through the scene tree. WriteBank writes wave files and a JSON description that names them, then
 * loads the folder through SoundBankReader, so the caller receives a bank read from real files.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using GameFramework;

namespace Framework.Tests.Audio;

/// <summary>Entities with a main shape node and an "AudioPlayer" object under it.</summary>
public sealed class FakeEntities : IAudioEntitySource
{
    private readonly Dictionary<int, SceneObject> _shapes = [];

    /// <summary>
    /// Returns the player child, not the shape. Adding an id again replaces its entry, so later
    /// lookups see the new shape.
    /// </summary>
    public SceneObject Add(int entityId, Vector3 position)
    {
        var shape = new SceneObject("Shape" + entityId);
        shape.Transform.Position = position;
        var player = new SceneObject("AudioPlayer", new Transform(), shape.Transform);
        _shapes[entityId] = shape;
        return player;
    }

    /// <summary>
    /// Searches by name on each call, so the result is null for an unknown id and also when the
    /// shape no longer has a child called "AudioPlayer".
    /// </summary>
    public SceneObject? GetAudioPlayer(int entityId)
        => _shapes.TryGetValue(entityId, out var s) ? s.Transform.Find("AudioPlayer")?.SceneObject : null;

    public Transform? GetMainShapeNode(int entityId) => _shapes.TryGetValue(entityId, out var s) ? s.Transform : null;
}

/// <summary>
/// The XML below has two SoundBanks lists, with Play_Hit in both, to show which bank wins. Tests
/// depend on its exact text: some replace "0.35" or "Play_Voice" in it, and others count six usable
/// events.
/// </summary>
public static class AudioFixtures
{
    /// <summary>A bank description file as the middleware's bank tool writes it, with the cases the table must handle.</summary>
    public const string SoundbanksInfo = """
        <?xml version="1.0" encoding="utf-8"?>
        <SoundBanksInfo Platform="Android">
          <Notes>not a bank list</Notes>
          <SoundBanks>
            <SoundBank>
              <ShortName>Init</ShortName>
              <IncludedEvents><Event Name="Init_Event" DurationType="OneShot" DurationMax="1" /></IncludedEvents>
            </SoundBank>
            <SoundBank>
              <Path>Unnamed.bank</Path>
              <IncludedEvents><Event Name="Orphan" DurationType="OneShot" DurationMax="1" /></IncludedEvents>
            </SoundBank>
            <SoundBank><ShortName>NoEvents</ShortName></SoundBank>
            <SoundBank>
              <ShortName>Battle</ShortName>
              <IncludedEvents>
                <Event Name="Play_Hit" DurationType="OneShot" DurationMax="0.35" />
                <Event Name="Play_Amb" DurationType="Infinite" />
                <Event Name="Play_Rain" DurationType="Infinite" DurationMax="12.5" />
                <Event Name="Play_Odd" DurationType="OneShot" DurationMax="abc" />
                <Event Name="Stop_All" DurationType="OneShot" />
                <Event DurationType="OneShot" DurationMax="2" />
              </IncludedEvents>
            </SoundBank>
          </SoundBanks>
          <SoundBanks>
            <SoundBank>
              <ShortName>Story</ShortName>
              <IncludedEvents>
                <Event Name="Play_Hit" DurationType="OneShot" DurationMax="9" />
                <Event Name="Play_Voice" DurationType="OneShot" DurationMax="3.25" />
              </IncludedEvents>
            </SoundBank>
          </SoundBanks>
        </SoundBanksInfo>
        """;

    /// <summary>Writes a bank folder of constant-level clips: (event, seconds, loop) each.</summary>
    public static SoundBank WriteBank(string root, string name, params (string Event, double Seconds, bool Loop)[] events)
    {
        var folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        var list = new List<string>();
        foreach (var (ev, seconds, loop) in events)
        {
            // One channel at 24000 samples a second: 0.5 seconds gives 12000 samples. Rounding
            // keeps a product that falls just under a whole number from losing a sample.
            var samples = Enumerable.Repeat(0.5f, (int)Math.Round(seconds * 24000)).ToArray();
            File.WriteAllBytes(Path.Combine(folder, ev + ".wav"), WavDecoder.Encode(samples, 1, 24000));
            // In this raw string single braces are literal JSON and double braces insert values.
            // The event name goes in unescaped and also names the file, so it must suit both. The
            // loop flag is spelled out because C# would print "True", which is not JSON.
            list.Add($$"""{ "name": "{{ev}}", "clips": ["{{ev}}.wav"], "loop": {{(loop ? "true" : "false")}}, "attenuation": { "min": 2, "max": 12 } }""");
        }
        // Written before the read below, which needs the description in place. With no events the
        // list is simply empty.
        File.WriteAllText(Path.Combine(folder, SoundBankDescription.FileName), "{ \"events\": [" + string.Join(",", list) + "] }");
        return SoundBankReader.Read(folder, name);
    }
}
