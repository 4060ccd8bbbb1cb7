/*
 * Tests that font files and font descriptions come out of a content build as loadable font assets.
 * WriteFonts lays out a content folder with one TrueType file and one description pointing into a
 * font collection, the build turns both into bundles, and LoadFont reads a font back from the
 * stored result. A wrong description has to fail the build with its reason. The last test skips
 * the build and calls FontPayload directly.
 */
using Engine.Assets;
using Engine.UI;

namespace ContentBuilder.Tests;

/// <summary>Fonts as bundle assets: TrueType files and faces of a collection named by a font description.</summary>
public class FontAssetTests : BuilderTestBase
{
    /// <summary>
    /// Walks up from the test binaries to the nearest folder holding Game.slnx, because the real
    /// fonts are read from the repository's own content. Throws when no parent folder has it.
    /// </summary>
    private static string Repo
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>
    /// The description lands in res/Art/Font, so a "file" of ../../../fonts/cjk.ttc climbs out
    /// through Art and res to the content folder and finds the collection written here.
    /// </summary>
    private void WriteFonts(string description)
    {
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".png": { "BuildLevel": 1, "BuildType": 1 },
                                 ".mat": { "BuildLevel": 1, "BuildType": 1 }, ".txt": { "BuildLevel": 1, "BuildType": 1 },
                                 ".ttf": { "BuildLevel": 1, "BuildType": 0 }, ".font": { "BuildLevel": 1, "BuildType": 0 } },
              "PathData": { "Art/Atlas/common": { "BuildType": 1 } } }
            """);
        WriteBytes("res/Art/Font/bold.ttf", File.ReadAllBytes(Path.Combine(Repo, "content", "res", "Art", "UI", "Font", "DejaVuSans-Bold.ttf")));
        WriteBytes("fonts/cjk.ttc", File.ReadAllBytes(Path.Combine(Repo, "content", "fonts", "wqy-microhei.ttc")));
        Write("res/Art/Font/mono.font", description);
    }

    /// <summary>
    /// Single throws unless exactly one bundle name contains the font's name, so a second bundle
    /// with a similar name would break the lookup.
    /// </summary>
    private Font LoadFont(BuildReport report, string name)
    {
        var bundle = report.Bundles.Single(b => b.Name.Contains(name, StringComparison.Ordinal));
        return LoadStored(bundle.Name).LoadAsset<Font>(name)!;
    }

    [Fact]
    public void A_TrueType_file_and_a_face_of_a_collection_become_dynamic_fonts()
    {
        WriteFonts("""{ "file": "../../../fonts/cjk.ttc", "face": 1 }""");
        var report = BuildOk();
        var bold = LoadFont(report, "bold");
        Assert.True(bold.Dynamic);
        Assert.True(bold.HasCharacter('7'));
        var mono = LoadFont(report, "mono");
        Assert.True(mono.HasCharacter('连'));
        // The second face of the collection is the fixed-pitch one: every digit and letter as wide.
        Assert.Equal(mono.Advance('1', 20), mono.Advance('W', 20), 0.01f);
    }

    /// <summary>
    /// Faces count from 0, so a collection of two has no face 2. Four steps up from res/Art/Font
    /// leave the content folder, where three still end inside it.
    /// </summary>
    [Theory]
    [InlineData("""{ "file": "../../../fonts/cjk.ttc", "face": 2 }""", "has 2 face(s); there is no face 2")]
    [InlineData("""{ "file": "../../../../outside.ttc" }""", "is outside the content folder")]
    [InlineData("""{ "file": "missing.ttc" }""", "is missing")]
    [InlineData("""{ "face": 0 }""", "needs a \"file\"")]
    [InlineData("""{ "file": "../../../SystemBaseInfo.json" }""", "is not a TrueType font")]
    public void A_font_description_that_names_no_face_fails_the_build_with_its_reason(string description, string reason)
    {
        WriteFonts(description);
        // The last case needs this file to exist, so that it fails for its format and not for
        // being missing.
        Write("SystemBaseInfo.json", """{ "resVer": 7 }""");
        var report = Build();
        Assert.False(report.Success);
        // One and the same error must carry both the description's name and the reason.
        Assert.Contains(report.Errors, e => e.Contains("mono.font", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_font_of_a_fixed_glyph_set_says_so_and_a_bad_payload_is_refused()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Repo, "content", "res", "Art", "UI", "Font", "DejaVuSans-Bold.ttf"));
        using var font = FontPayload.Read("f", FontPayload.Write(bytes, 0, dynamic: false));
        Assert.False(font.Dynamic);
        // The file holds a single face, so face 1 does not exist. Write runs inside the lambda
        // too, so either call may be the one that throws.
        Assert.Throws<AssetFormatException>(() => FontPayload.Read("f", FontPayload.Write(bytes, 1)));
        Assert.Throws<AssetFormatException>(() => FontPayload.Read("f", "FNT1 not a font at all"u8.ToArray()));
        Assert.Throws<AssetFormatException>(() => FontPayload.Read("f", [1, 2, 3]));
    }
}
