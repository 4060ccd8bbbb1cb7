namespace GameFramework;

/// <summary>
/// Process-wide manager base: one instance per closed type, created on first access. The instance is stored
/// before <see cref="Init"/> runs, so code reached from Init gets the object under construction. No locking:
/// managers are created on the main thread.
/// </summary>
public class Singleton<T> where T : class, new()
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
        (instance as Singleton<T>)?.Init();
    }

    public static void DestroyInstance()
    {
        if (s_instance is null) return;
        (s_instance as Singleton<T>)?.UnInit();
        s_instance = null;
    }

    public static bool HasInstance() => s_instance is not null;

    public virtual void Init() { }

    public virtual void UnInit() { }
}
