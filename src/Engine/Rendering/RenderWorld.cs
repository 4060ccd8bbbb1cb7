namespace Engine.Rendering;

/// <summary>The cameras, lights and renderers that exist, kept as they are attached and destroyed.</summary>
internal static class RenderWorld
{
    private static readonly List<Renderer> RendererList = new(256);
    private static readonly List<Camera> CameraList = [];
    private static readonly List<Light> LightList = [];
    private static int _cameraOrder;

    public static List<Renderer> Renderers => RendererList;
    public static List<Camera> Cameras => CameraList;
    public static List<Light> Lights => LightList;

    public static void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = RendererList.Count;
        RendererList.Add(r);
    }

    public static void Remove(Renderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0 || i >= RendererList.Count || RendererList[i] != r) return;
        var last = RendererList.Count - 1;
        if (i != last)
        {
            var moved = RendererList[last];
            RendererList[i] = moved;
            moved.RegistryIndex = i;
        }
        RendererList.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    public static void Add(Camera c)
    {
        c.RegistryOrder = ++_cameraOrder;
        CameraList.Add(c);
    }

    public static void Remove(Camera c) => CameraList.Remove(c);

    public static void Add(Light l) => LightList.Add(l);

    public static void Remove(Light l) => LightList.Remove(l);

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.RegistryOrder < b.RegistryOrder);

    /// <summary>Enabled cameras by depth, ties in order of creation.</summary>
    public static void CollectCameras(List<Camera> into)
    {
        // Insertion sort: few cameras, and no comparer to allocate every frame.
        foreach (var c in CameraList)
        {
            if (!c.IsActiveAndEnabled) continue;
            var i = into.Count;
            into.Add(c);
            while (i > 0 && Before(c, into[i - 1]))
            {
                into[i] = into[i - 1];
                i--;
            }
            into[i] = c;
        }
    }
}
