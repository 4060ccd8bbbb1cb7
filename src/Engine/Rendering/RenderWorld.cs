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
        s_layoutVersion++;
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
        s_layoutVersion++;
    }

    // Moves when a renderer comes or goes, or any object changes layer: the lists by layer mask are stale then.
    private static int s_layoutVersion;
    private static readonly OnLayers[] s_byMask = [new(), new(), new(), new(), new(), new(), new(), new()];
    private static int s_nextSlot;

    /// <summary>An object's layer changed.</summary>
    internal static void LayerChanged() => s_layoutVersion++;

    /// <summary>
    /// The renderers whose object lies on a layer of <paramref name="mask"/>, in registry order; the registry itself
    /// when that is all of them. A camera that sees a few layers (the interface's) then does not visit every renderer;
    /// each one visited is still tested in full.
    /// </summary>
    public static List<Renderer> RenderersOn(int mask)
    {
        var slots = s_byMask;
        OnLayers? fill = null;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot.Mask != mask || !slot.Built) continue;
            if (slot.Version == s_layoutVersion) return slot.All ? RendererList : slot.List;
            fill = slot;
        }
        // Stale lists let go of their renderers, so a destroyed one is not kept alive by a mask no longer asked for.
        foreach (var slot in slots)
            if (slot.Version != s_layoutVersion) slot.List.Clear();
        if (fill is null)
        {
            fill = slots[s_nextSlot];
            s_nextSlot = (s_nextSlot + 1) % slots.Length;
        }
        fill.List.Clear();
        // Room for every renderer the registry holds, so a list rebuilt in a quiet frame does not grow.
        fill.List.EnsureCapacity(RendererList.Capacity);
        foreach (var r in RendererList)
            if ((mask & (1 << r.SceneObject.Layer)) != 0) fill.List.Add(r);
        fill.Mask = mask;
        fill.Version = s_layoutVersion;
        fill.Built = true;
        fill.All = fill.List.Count == RendererList.Count;
        if (fill.All) fill.List.Clear();
        return fill.All ? RendererList : fill.List;
    }

    private sealed class OnLayers
    {
        public readonly List<Renderer> List = [];
        public int Mask;
        public int Version;
        public bool Built;
        public bool All;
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
