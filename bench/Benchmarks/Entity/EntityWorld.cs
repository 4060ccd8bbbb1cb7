using System.Globalization;
using DaruDaduzorevIdovazi;

namespace Benchmarks.Entity;

/// <summary>
/// An open combat world with one character prefab (resource 1001: a root, "Bip001" and a 30-bone chain) whose
/// bundle stays loaded, held by a keeper entity, so every further load is served from the loaded bundle or from
/// the model pool.
/// </summary>
internal sealed class EntityWorld : BenchCombatWorld
{
    public const int Hero = 1001;
    public const int KeeperId = 1_000_000;
    private const int Bones = 30;

    // Entity type 0 builds model caches: materials and the skeleton (with its socket root).
    public EntityWorld() : base("bench-entity-world", WriteContent, """
        require 'config/ALLSETTING'
        COMBAT_CONST = { CACHEGO_COMP = { INIT_COMP_GROUP = { [1] = { 1, 7 } }, ENTITY_CACHEGO_TYPE = { [0] = 1 } } }
        """, renderingDecoders: false)
    {
        var keeper = EntityManager.Instance.AddEntity(KeeperId, Hero, "", 0, 0, false)!;
        keeper.SetSyncLoad(true);
        keeper.SetParentToRoleNode();
        if (!keeper.IsAllLoadEnd()) throw new InvalidOperationException("the character did not load");
    }

    private static void WriteContent(Action<string, string> write)
    {
        write("tables/Res_Build_Bundle_Cfg.json", """{ "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 } }, "PathData": { } }""");
        write("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1001, "LocalPath": "Art/Hero/hero.prefab" } ] }""");
        var chain = "";
        for (var b = Bones - 1; b >= 0; b--)
        {
            var name = "b" + b.ToString(CultureInfo.InvariantCulture);
            chain = chain.Length == 0 ? $$"""{ "name": "{{name}}" }""" : $$"""{ "name": "{{name}}", "children": [ {{chain}} ] }""";
        }
        write("res/Art/Hero/hero.prefab", $$"""{ "name": "hero", "children": [ { "name": "Bip001", "children": [ {{chain}} ] } ] }""");
        write("0aul/main.lua", "main = { Start = function() end } return main");
        write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
    }
}
