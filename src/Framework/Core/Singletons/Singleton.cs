namespace GameFramework;

/// <summary>
/// Process-wide manager base: one instance per closed type, created on first access and kept until
/// <see cref="DestroyInstance"/> (which no manager calls). The instance is stored before <see cref="Init"/>
/// runs, so code reached from Init gets the object under construction, never a second one. No locking:
/// managers are created on the main thread; workers may only read one that already exists.
/// </summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static T? s_instance;

    protected Singleton() { }

    public static T Instance
    {
        get
        {
            if (s_instance is null) CreateInstance();
            return s_instance!;
        }
    }

    public static T GetInstance() => Instance;

    public static void CreateInstance()
    {
        if (s_instance is not null) return;
        var instance = new T();
        s_instance = instance;
        instance.Init();
    }

    /// <summary>Calls <see cref="UnInit"/> (the instance is still reachable inside it), then forgets the instance.</summary>
    public static void DestroyInstance()
    {
        var instance = s_instance;
        if (instance is null) return;
        instance.UnInit();
        s_instance = null;
    }

    /// <summary>Whether the instance exists; never creates it.</summary>
    public static bool HasInstance() => s_instance is not null;

    public virtual void Init() { }

    public virtual void UnInit() { }
}
