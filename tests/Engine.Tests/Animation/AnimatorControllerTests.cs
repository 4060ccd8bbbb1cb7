/*
 * Reads animator controllers from JSON text and checks the layers, states and parameters that come
 * out. FromJson receives a lookup function for clips, backed here by a small dictionary, so no
 * clip files are needed. The tests separate two kinds of trouble: a clip name that cannot be found
 * costs only a warning and the state survives, while malformed data rejects the whole controller
 * with null and an error line.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimatorControllerTests : EngineTestBase
{
    /// <summary>
    /// The clips carry a length but no tracks, which is enough because these tests never sample a
    /// pose.
    /// </summary>
    private static readonly Dictionary<string, AnimationClip> Clips = new()
    {
        ["idle"] = new AnimationClip("idle") { Length = 2f, Loop = true },
        ["attack"] = new AnimationClip("attack") { Length = 1f },
    };

    [Fact]
    public void ReadsLayersStatesAndParameters()
    {
        const string json = """
        {
          "name": "hero",
          "parameters": [
            { "name": "AnimRoll", "type": "float", "default": 0.5 },
            { "name": "Combo", "type": "int", "default": 2 },
            { "name": "Armed", "type": "bool", "default": true }
          ],
          "layers": [
            { "name": "Base", "defaultState": "idle",
              "states": [
                { "name": "attack", "clip": "attack", "speed": 1.5 },
                { "name": "idle", "clip": "idle", "loop": true, "speedParameter": "AnimRoll" }
              ] },
            { "name": "Upper", "weight": 0.5, "states": [ { "name": "wave" } ] }
          ]
        }
        """;
        // GetValueOrDefault returns null for an unknown name, which is how the lookup reports a
        // missing clip.
        var c = AnimatorController.FromJson(json, n => Clips.GetValueOrDefault(n));
        Assert.NotNull(c);
        Assert.Equal("hero", c.Name);
        Assert.Equal(2, c.Layers.Count);
        var baseLayer = c.Layers[0];
        // The named default wins over list order, since "attack" is listed first.
        Assert.Equal("idle", baseLayer.DefaultState!.Name);
        Assert.Equal(1.5f, baseLayer.FindState("attack")!.Speed);
        Assert.False(baseLayer.FindState("attack")!.Loop);
        // A state is found by its bare name or by its name prefixed with the layer's, and both
        // give the same object.
        Assert.Same(baseLayer.FindState("idle"), baseLayer.FindState("Base.idle"));
        Assert.Equal("AnimRoll", baseLayer.FindState("idle")!.SpeedParameter);
        Assert.Equal(0.5f, c.Layers[1].DefaultWeight);
        Assert.Null(c.Layers[1].States[0].Clip);
        // A state without a clip reports a length of 1, so it still has a usable duration.
        Assert.Equal(1f, c.Layers[1].States[0].ClipLength);
        // Defaults are held as floats whatever the declared type, so the int 2 becomes 2 and true
        // becomes 1.
        Assert.Equal([0.5f, 2f, 1f], c.Parameters.Select(p => p.DefaultValue));
        Assert.Equal(2, c.AnimationClips.Count);
    }

    [Fact]
    public void SingleLayerShorthandAndMissingClip()
    {
        var c = AnimatorController.FromJson("""{ "defaultState": "run", "states": [ { "name": "idle", "clip": "idle" }, { "name": "run", "clip": "nope" } ] }""", n => Clips.GetValueOrDefault(n));
        Assert.NotNull(c);
        // States given at the top level, without a layers array, land in one layer named "Base".
        Assert.Equal("Base", c.Layers[0].Name);
        Assert.Equal("run", c.Layers[0].DefaultState!.Name);
        Assert.Null(c.Layers[0].DefaultState!.Clip);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("'nope'"));
    }

    /// <summary>
    /// In order: broken syntax, a root that is not an object, a state without a name, a duplicate
    /// state name, an unknown parameter type, and text where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "states": [ { "clip": "idle" } ] }""")]
    [InlineData("""{ "states": [ { "name": "a" }, { "name": "a" } ] }""")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "vector" } ] }""")]
    [InlineData("""{ "states": [ { "name": "a", "speed": "fast" } ] }""")]
    public void BadJsonGivesNullAndALogLine(string json)
    {
        Assert.Null(AnimatorController.FromJson(json, n => Clips.GetValueOrDefault(n)));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("Animator controller not read"));
    }
}
