/*
 * Checks the Lua bindings by using them. For each bound type, Reach builds the Lua path of its
 * class table, tries its static members there, and failing that makes an instance through Instance
 * and tries the instance members. Reach returns null for success or a short reason, and the main
 * test gathers the reasons into one message. Two further tests pin names that must be bound and
 * members that must stay out. Env, the Lua environment, is shared by these steps, with the global
 * "probe" holding the current instance.
 */
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Host;

/// <summary>
/// Walks every type of the binding lists and every marked framework class and reaches, from Lua, the class
/// table and one of its members (a static one, else one of an instance pushed in), so a type listed but not
/// reachable fails here.
/// </summary>
public sealed class BindingScopeTests : HostTestBase
{
    // Instances of types that have no parameterless constructor and no static member to reach.
    private static readonly Dictionary<Type, Func<object>> Makers = new()
    {
        [typeof(Material)] = () => new Material(Shader.Find("Engine/Unlit")!),
        [typeof(Engine.UI.RectTransform)] = () => SceneObject.Create<Engine.UI.RectTransform>("rect").Transform,
        [typeof(Transform)] = () => new SceneObject("node").Transform,
        [typeof(RenderTexture)] = () => new RenderTexture(4, 4, 0),
        [typeof(Sprite)] = () => Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f))!,
        [typeof(Engine.Packages.Skeleton2D.SkeletonTrack)] = () => new Engine.Packages.Skeleton2D.SkeletonAnimationState(
            new Engine.Packages.Skeleton2D.SkeletonData("probe").AddAnimation("idle", 1f)).SetAnimation(0, "idle", true)!,
        [typeof(AssetBundleInfo)] = () => AssetBundleManager.Instance.GetAssetBundleInfo("probe", true)!,
        [typeof(LocalFileRequest)] = () => new LocalFileRequest("file:///probe", [], null),
        [typeof(Engine.Timeline.PlayableGraph)] = () => PlayingDirector().Graph!,
        [typeof(Engine.Timeline.Playable)] = () => PlayingDirector().Graph!.GetRootPlayable(0),
        [typeof(CartoonBook.BaseCartoonBlock)] = () => new CartoonBook.CartoonBlockNormal(1, 0, default, new SceneObject("book").AddComponent<CartoonBook.CartoonBookView>(), true),
    };

    /// <summary>
    /// Plays before returning because two makers read the director's Graph straight away and rely
    /// on it not being null.
    /// </summary>
    private static Engine.Timeline.Director PlayingDirector()
    {
        var director = new SceneObject("probe").AddComponent<Engine.Timeline.Director>();
        director.Play(new Engine.Timeline.TimelineAsset("probe"));
        return director;
    }

    /// <summary>
    /// Splits the full name at the namespace: for Engine.UI.RectTransform ns is "Engine.UI" (9
    /// characters) and the result starts at index 10, "RectTransform". A nested type keeps its
    /// outer type, as in "Outer.Inner".
    /// </summary>
    private static string Segments(Type type, out string ns)
    {
        ns = type.Namespace ?? string.Empty;
        var name = Name(type);
        return ns.Length > 0 ? name[(ns.Length + 1)..] : name;
    }

    private static string Name(Type type)
    {
        // Reflection joins nested types with '+', while the Lua side is looked up with '.'.
        if (!type.IsGenericType) return (type.FullName ?? type.Name).Replace('+', '.');
        var def = type.GetGenericTypeDefinition();
        var baseName = (def.FullName ?? def.Name).Replace('+', '.');
        // Built from the generic definition, since the FullName of a closed generic type carries
        // assembly-qualified arguments. The part from the backtick on is cut and the arguments are
        // named recursively: List<int> becomes System.Collections.Generic.List<System.Int32>.
        return $"{baseName[..baseName.IndexOf('`')]}<{string.Join(",", type.GetGenericArguments().Select(Name))}>";
    }

    /// <summary>
    /// Each namespace part is a key of its own, but the type name is one single key, even with dots
    /// or angle brackets in it: A.Outer+Inner gives CS["A"]["Outer.Inner"]. Such names are not Lua
    /// identifiers, hence the brackets.
    /// </summary>
    private string ClassPath(Type type)
    {
        var rest = Segments(type, out var ns);
        var path = "CS";
        foreach (var part in ns.Split('.', StringSplitOptions.RemoveEmptyEntries)) path += $"[\"{part}\"]";
        return path + $"[\"{rest}\"]";
    }

    /// <summary>
    /// Members declared by object are left out for other types; otherwise an inherited ToString
    /// would be enough to pass a type whose own members are missing. Special names (property
    /// accessors, operators) and open generic methods are not tried either.
    /// </summary>
    private static bool Usable(MemberInfo m, Type owner)
        => !m.IsDefined(typeof(ScriptHiddenAttribute), true) && !m.IsDefined(typeof(ObsoleteAttribute), true)
           && (m.DeclaringType != typeof(object) || owner == typeof(object))
           && m is not MethodInfo { IsSpecialName: true } and not MethodInfo { IsGenericMethodDefinition: true };

    /// <summary>
    /// The type's own members come before inherited ones, then ordinal order, with overloads folded
    /// into one name. The sequence is lazy, so a caller using Any stops at the first member it
    /// reaches.
    /// </summary>
    private static IEnumerable<string> MemberNames(Type type, BindingFlags kind)
        => type.GetMembers(BindingFlags.Public | kind | BindingFlags.FlattenHierarchy)
            .Where(m => m is MethodInfo or PropertyInfo or FieldInfo && Usable(m, type))
            .OrderBy(m => m.DeclaringType == type ? 0 : 1).ThenBy(m => m.Name, StringComparer.Ordinal)
            .Select(m => m.Name).Distinct();

    // True when indexing reaches the member: it resolves, or its getter runs and fails for its own reasons.
    private bool Reaches(string target, string member)
    {
        var result = Env.DoString($"local ok, err = pcall(function() return {target}[\"{member}\"] end) return ok, tostring(err)");
        // An error text with one of these two phrases counts as a missing member; another error
        // means the lookup itself worked. Rewording those messages in the binding would make this
        // check pass wrongly.
        return result[0] is true || result[1] is string err && !err.Contains("has no", StringComparison.Ordinal) && !err.Contains("cannot be indexed", StringComparison.Ordinal);
    }

    /// <summary>
    /// Tries the cases in order, from the special makers to plain constructors, and returns null
    /// when none gives an object. The order matters: delegates must be caught before the
    /// constructor search, and components before it too, as they are added to a scene object.
    /// </summary>
    private object? Instance(Type type)
    {
        if (Makers.TryGetValue(type, out var make)) return make();
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            // Compiles a delegate of the exact type that ignores its arguments and returns the
            // default: for Func<int, string> it returns null.
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), ps).Compile();
        }
        if (type.IsValueType) return Activator.CreateInstance(type);
        // IsAbstract is also true for interfaces and static classes. A static class has no
        // concrete subtype, so it ends as null here and can pass only through a static member.
        var concrete = type.IsAbstract ? Concrete(type) : type;
        if (concrete is null) return null;
        if (typeof(Component).IsAssignableFrom(concrete)) return new SceneObject("probe").AddComponent(concrete);
        if (concrete == typeof(SceneObject)) return new SceneObject("probe");
        // The public constructor with the fewest parameters, given plain sample arguments.
        foreach (var ctor in concrete.GetConstructors().OrderBy(c => c.GetParameters().Length))
        {
            // A constructor that throws on the sample arguments is skipped and the next longer one
            // is tried; errors raised by the reflection call itself are not caught.
            try { return ctor.Invoke([.. ctor.GetParameters().Select(p => Sample(p.ParameterType))]); }
            catch (TargetInvocationException) { }
        }
        return null;
    }

    /// <summary>
    /// Abstract and delegate parameters get null; other classes are built by Instance, so the two
    /// methods call each other until the arguments are simple.
    /// </summary>
    private object? Sample(Type type) => type == typeof(string) ? "probe"
        : type.IsValueType ? Activator.CreateInstance(type)
        : type.IsAbstract || typeof(Delegate).IsAssignableFrom(type) ? null
        : Instance(type);

    /// <summary>
    /// Looks in the type's own assembly and in that of ExampleGenConfig for a visible class with a
    /// public parameterless constructor. Sorting by name makes the choice the same on each run.
    /// </summary>
    private static Type? Concrete(Type type)
        => type.Assembly.GetTypes().Concat(typeof(ExampleGenConfig).Assembly.GetTypes())
            .Where(t => type.IsAssignableFrom(t) && !t.IsAbstract && t.IsVisible && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal).FirstOrDefault();

    private string? Reach(Type type)
    {
        var cls = ClassPath(type);
        if (Env.DoString($"local ok, c = pcall(function() return {cls} end) return ok and type(c) == 'table'")[0] is not true)
            return "no class table";
        if (type.IsEnum)
            return Enum.GetNames(type) is [var first, ..] && !Reaches(cls, first) ? "enum value " + first : null;
        // Static members come first because they need no instance; one hit is enough.
        if (MemberNames(type, BindingFlags.Static).Any(m => Reaches(cls, m))) return null;
        var instance = Instance(type);
        if (instance is null) return "no instance to try its members on";
        Env.Global.Set("probe", instance);
        return MemberNames(type, BindingFlags.Instance).Any(m => Reaches("probe", m)) ? null : "no member reached";
    }

    [Fact]
    public void Every_bound_type_and_one_of_its_members_is_reachable_from_Lua()
    {
        var types = LuaManager.Bindings.Types;
        foreach (var listed in ExampleGenConfig.ScriptCallableTypes.Concat(ExampleGenConfig.TweenScriptTypes).Concat(ExampleGenConfig.CameraRigScriptTypes)
                     .Concat(ExampleGenConfig.TimelineScriptTypes))
            Assert.Contains(listed, types);
        // Reasons are collected instead of asserted one by one, so a single run lists each
        // unreachable type.
        var failures = types.OrderBy(Name, StringComparer.Ordinal)
            .Select(t => (Name: Name(t), Why: Reach(t)))
            .Where(r => r.Why is not null)
            .Select(r => $"{r.Name}: {r.Why}")
            .ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Types are compared by their name as text, built by Name, so nothing here needs a
    /// compile-time reference to them.
    /// </summary>
    [Theory]
    [InlineData("GameFramework.LogUtil")]
    [InlineData("GameFramework.IntMathUtil")]
    [InlineData("GameFramework.MathUtil")]
    [InlineData("GameFramework.LanguageManager")]
    [InlineData("GameFramework.GameObjectExtendMethod")]
    [InlineData("GameFramework.TransformExtendMethod")]
    [InlineData("GameFramework.EngineObjectExtention")]
    [InlineData("Engine.Rendering.Camera")]
    [InlineData("Engine.Rendering.Material")]
    [InlineData("Engine.Rendering.Renderer")]
    [InlineData("Engine.Rendering.Shader")]
    [InlineData("Engine.Color")]
    [InlineData("Engine.UI.Canvas")]
    [InlineData("Engine.Input.Input")]
    [InlineData("Engine.Particles.ParticleSystem")]
    [InlineData("Engine.Animation.Animator")]
    [InlineData("Engine.Timeline.Director")]
    public void The_types_the_scripts_missed_are_bound(string name)
        => Assert.Contains(LuaManager.Bindings.Types, t => Name(t) == name);

    /// <summary>
    /// Each chunk must fail in Lua, and with the message for a missing member; a failure for
    /// another reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("return CS.Engine.Input.Input.GetKeyDown(32)", "no static member 'GetKeyDown'")]
    [InlineData("return CS.Engine.Input.Input.GetKey(32)", "no static member 'GetKey'")]
    [InlineData("return CS.Engine.Input.Input.GetKeyUp(32)", "no static member 'GetKeyUp'")]
    [InlineData("return CS.Engine.SceneObject('x'):SendMessage('OnDestroyed')", "no member 'SendMessage'")]
    [InlineData("return CS.GameFramework.IntMathUtil.GetFinalAngle(-30)", "no static member 'GetFinalAngle'")]
    public void Members_kept_out_stay_out(string chunk, string message)
        => Assert.Contains(message, Assert.Throws<ScriptException>(() => Env.DoString(chunk)).LuaMessage);
}
