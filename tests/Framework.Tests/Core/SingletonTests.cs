/*
 * Pins down the life cycle of the two singleton bases: Singleton<T>, a plain object built on first
 * access, and MonoSingleton<T>, a component found in the scene or made on demand. Counted records
 * how often it is built, set up and torn down, and what Instance returns during those calls.
 * Singleton state is static per closed generic type, so it carries over from one test to the next.
 * Tests therefore reset Counted, count per object, or use a type of their own.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Core;

public class SingletonTests : FrameworkTestBase
{
    private sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Static so that it counts across instances; the call counters below belong to one object
        /// and start at zero with each new one.
        /// </summary>
        public static int Constructed;
        public int InitCalls;
        public int UnInitCalls;
        public Counted? SeenInInit;
        public Counted? SeenInUnInit;

        public Counted() => Constructed++;

        public override void Init()
        {
            InitCalls++;
            // Instance must already return this object while Init runs. If it were registered only
            // afterwards, this read would start a second construction.
            SeenInInit = Instance;
        }

        public override void UnInit()
        {
            UnInitCalls++;
            // Teardown code may still use Instance, so the object has to stay registered until
            // UnInit returns.
            SeenInUnInit = Instance;
        }
    }

    /// <summary>
    /// Reserved for the HasInstance test: reading Instance on this type anywhere else would create
    /// the object and break its first assertion.
    /// </summary>
    private sealed class NeverTouched : Singleton<NeverTouched>;

    [Fact]
    public void FirstAccessCreatesOnceAndInitSeesTheObjectUnderConstruction()
    {
        // Another test may have left an instance behind. It has to go before the counter is
        // zeroed, or the first access would return the old object and Constructed would stay 0.
        Counted.DestroyInstance();
        Counted.Constructed = 0;

        var first = Counted.Instance;
        var second = Counted.GetInstance();
        // With an instance present this must do nothing, which the construction count of 1 below
        // confirms.
        Counted.CreateInstance();

        Assert.Same(first, second);
        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, Counted.Constructed);
        Assert.Equal(1, first.InitCalls);
        Assert.Same(first, first.SeenInInit);
    }

    [Fact]
    public void HasInstanceCreatesNothing()
    {
        Assert.False(NeverTouched.HasInstance());
        Assert.False(NeverTouched.HasInstance());
        NeverTouched.DestroyInstance(); // nothing to destroy
        Assert.False(NeverTouched.HasInstance());
    }

    [Fact]
    public void DestroyCallsUnInitOnceAndTheNextAccessBuildsAFreshInstance()
    {
        // This may be an instance left by another test; the assertions still hold because
        // UnInitCalls is counted per object.
        var old = Counted.Instance;
        Counted.DestroyInstance();
        Assert.Equal(1, old.UnInitCalls);
        Assert.Same(old, old.SeenInUnInit);
        Assert.False(Counted.HasInstance());
        // A second destroy finds no instance, so UnInit is not called again and the count stays at
        // 1.
        Counted.DestroyInstance();
        Assert.Equal(1, old.UnInitCalls);

        var fresh = Counted.Instance;
        Assert.NotSame(old, fresh);
        Assert.Equal(1, fresh.InitCalls);
        Assert.True(Counted.HasInstance());
    }
}

public class MonoSingletonTests : FrameworkTestBase
{
    // One type per test: the quitting flag is static per closed type and outlives a test's loop.
    private sealed class Created : MonoSingleton<Created>;
    private sealed class Found : MonoSingleton<Found>;
    private sealed class Twice : MonoSingleton<Twice>;
    private sealed class Gone : MonoSingleton<Gone>;
    private sealed class Restarted : MonoSingleton<Restarted>;

    [Fact]
    public void MissingComponentIsMadeOnAnObjectKeptAcrossLoads()
    {
        var instance = MonoSingleton<Created>.Instance;

        Assert.NotNull(instance);
        Assert.Equal("(singleton)" + typeof(Created).FullName, instance.SceneObject.Name);
        Assert.Same(SceneManager.PersistentScene, instance.SceneObject.Scene);
        Assert.Same(instance, MonoSingleton<Created>.Instance);
        // Two reads of Instance have happened by now, yet only one component exists.
        Assert.Single(SceneObject.FindAll<Created>());
    }

    [Fact]
    public void ExistingComponentIsFoundAndKeptAcrossLoads()
    {
        var root = new SceneObject("root");
        var own = root.AddComponent<Found>();

        // The first read also moves the owning root object to the persistent scene, which is why
        // the component survives the load below.
        Assert.Same(own, MonoSingleton<Found>.Instance);
        Assert.Same(SceneManager.PersistentScene, root.Scene);
        SceneManager.LoadScene("next");
        Assert.True(own.IsAlive);
    }

    [Fact]
    public void TwoComponentsLogAnErrorAndTheFirstWins()
    {
        // Creation order matters: the component on "a" must be the one chosen, and the second is
        // reported as an error rather than replacing it.
        var first = new SceneObject("a").AddComponent<Twice>();
        new SceneObject("b").AddComponent<Twice>();

        Assert.Same(first, MonoSingleton<Twice>.Instance);
        Assert.Contains(MonoSingleton<Twice>.DuplicateMessage, Lines(LogLevel.Error));
    }

    [Fact]
    public void AfterDestructionInstanceIsNullUntilAnotherIsCreated()
    {
        var instance = MonoSingleton<Gone>.Instance!;
        EngineObject.DestroyImmediate(instance.SceneObject);

        // Once the component has been destroyed, reading Instance gives null and makes no
        // replacement. Only a component added by hand, as below, ends that state.
        Assert.Null(MonoSingleton<Gone>.Instance);
        Assert.Empty(SceneObject.FindAll<Gone>());

        var again = new SceneObject("again").AddComponent<Gone>();
        Assert.Same(again, MonoSingleton<Gone>.Instance);
    }

    [Fact]
    public void A_component_destroyed_in_one_loop_does_not_keep_the_next_loop_from_making_one()
    {
        EngineObject.DestroyImmediate(MonoSingleton<Restarted>.Instance!.SceneObject);
        Assert.Null(MonoSingleton<Restarted>.Instance);

        // Starting another loop ends the refusal seen just above, so the next read makes a new
        // component instead of returning null.
        using var next = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = PersistentPath, InstallDataPath = InstallPath });
        var fresh = MonoSingleton<Restarted>.Instance;
        Assert.NotNull(fresh);
        Assert.True(fresh!.IsAlive);
    }
}
