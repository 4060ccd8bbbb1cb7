/*
 * Drives the stencil test and makes combined depth-stencil textures through raw OpenGL function
 * pointers. LoadStencil fills the pointers from the library that Load picked; Export looks each
 * one up and gives 0 for what it cannot find, which leaves that pointer null. Callers ask
 * HasStencil or HasDepthStencilTargets first, since these run Load, while the thin setters just do
 * nothing on a null pointer. The calls act on the GL context current on the calling thread and on
 * whatever framebuffer is bound there.
 */
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

// The stencil test and depth-stencil buffers. The 1.x calls are exports of every GL library; the framebuffer call
// is looked up through the platform's GL loader where the library does not export it.
internal static unsafe partial class NativeGl
{
    public const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400;
    /// <summary>
    /// These values go to glStencilOp unchanged; the graphics device maps the engine's stencil
    /// operations onto them.
    /// </summary>
    public const uint KeepOp = 0x1E00, ReplaceOp = 0x1E01, IncrOp = 0x1E02, DecrOp = 0x1E03, InvertOp = 0x150A, IncrWrapOp = 0x8507, DecrWrapOp = 0x8508, ZeroOp = 0;
    private const uint Texture2D = 0x0DE1, Framebuffer = 0x8D40, DepthStencilAttachment = 0x821A;
    private const uint Depth24Stencil8 = 0x88F0, DepthStencilFormat = 0x84F9, UnsignedInt248 = 0x84FA;
    private const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, Nearest = 0x2600, ClampToEdge = 0x812F;

    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private static delegate* unmanaged<uint, void> _stencilMask;
    private static delegate* unmanaged<int, void> _clearStencil;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<uint, uint, uint, uint, int, void> _framebufferTexture2D;

    /// <summary>True when the stencil test can be set.</summary>
    public static bool HasStencil
    {
        get
        {
            // Covers the five pointers a stencil draw needs. glClear and glClearStencil are left
            // out because ClearStencilBuffer checks them itself.
            Load();
            return _stencilFunc != null && _stencilOp != null && _stencilMask != null && _enable != null && _disable != null;
        }
    }

    /// <summary>True when render targets can get a depth buffer with a stencil.</summary>
    public static bool HasDepthStencilTargets
    {
        get
        {
            // One missing pointer makes the whole answer false, so AttachDepthStencilTexture can
            // call all five without checking again.
            Load();
            return _genTextures != null && _bindTexture != null && _texImage2D != null && _texParameteri != null && _framebufferTexture2D != null;
        }
    }

    public static void SetStencilTest(bool on)
    {
        if (!HasStencil) return;
        if (on) _enable(StencilTest);
        else _disable(StencilTest);
    }

    /// <summary>
    /// Does not run Load, so it has no effect until HasStencil or another loading call has run. GL
    /// applies the mask to both the reference and the stored value before comparing them.
    /// </summary>
    public static void StencilFunc(uint func, int reference, uint mask)
    {
        if (_stencilFunc != null) _stencilFunc(func, reference, mask);
    }

    public static void StencilOp(uint fail, uint depthFail, uint pass)
    {
        if (_stencilOp != null) _stencilOp(fail, depthFail, pass);
    }

    public static void StencilMask(uint mask)
    {
        if (_stencilMask != null) _stencilMask(mask);
    }

    /// <summary>Clears the stencil of the bound target to 0 (inside the scissor, when one is set).</summary>
    public static void ClearStencilBuffer()
    {
        Load();
        if (_clear == null || _clearStencil == null) return;
        // glClear writes stencil bits through the write mask, so all eight are opened first; a
        // mask of 0x0F would leave the upper four bits standing. The mask stays open afterwards,
        // so the caller must set its own again.
        StencilMask(0xFF);
        _clearStencil(0);
        _clear(StencilBufferBit);
    }

    /// <summary>Makes a 24-bit depth, 8-bit stencil texture and attaches it to the bound framebuffer; 0 when unavailable.</summary>
    public static uint AttachDepthStencilTexture(int width, int height)
    {
        // The framebuffer to extend must already be bound, and the caller owns the texture
        // returned.
        if (!HasDepthStencilTargets) return 0;
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture2D, id);
        // The null pointer reserves storage without filling it.
        _texImage2D(Texture2D, 0, (int)Depth24Stencil8, width, height, 0, DepthStencilFormat, UnsignedInt248, null);
        // GL's default minifying filter reads mipmaps. Only level 0 exists here, so without this
        // the texture would be incomplete for sampling.
        _texParameteri(Texture2D, MinFilter, (int)Nearest);
        _texParameteri(Texture2D, MagFilter, (int)Nearest);
        _texParameteri(Texture2D, WrapS, (int)ClampToEdge);
        _texParameteri(Texture2D, WrapT, (int)ClampToEdge);
        _bindTexture(Texture2D, 0);
        _framebufferTexture2D(Framebuffer, DepthStencilAttachment, Texture2D, id, 0);
        return id;
    }

    private static void LoadStencil(nint lib)
    {
        _enable = (delegate* unmanaged<uint, void>)Export(lib, "glEnable");
        _disable = (delegate* unmanaged<uint, void>)Export(lib, "glDisable");
        _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Export(lib, "glStencilFunc");
        _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Export(lib, "glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)Export(lib, "glStencilMask");
        _clearStencil = (delegate* unmanaged<int, void>)Export(lib, "glClearStencil");
        _clear = (delegate* unmanaged<uint, void>)Export(lib, "glClear");
        _genTextures = (delegate* unmanaged<int, uint*, void>)Export(lib, "glGenTextures");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)Export(lib, "glBindTexture");
        _texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Export(lib, "glTexImage2D");
        _texParameteri = (delegate* unmanaged<uint, uint, int, void>)Export(lib, "glTexParameteri");
        _framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Export(lib, "glFramebufferTexture2D");
    }

    /// <summary>
    /// Tries the library's own export, then the platform's loader by name; 0 when neither has it.
    /// On Windows the loader needs a current GL context, so the first Load must come after the
    /// window is made.
    /// </summary>
    private static nint Export(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out var p) && p != 0) return p;
        // Entry points past OpenGL 1.1 come from the platform's loader on some systems.
        var loader = OperatingSystem.IsWindows() ? "wglGetProcAddress" : OperatingSystem.IsMacOS() ? null : "glXGetProcAddressARB";
        // On macOS there is no loader to ask, so a missing export ends here.
        if (loader is null || !NativeLibrary.TryGetExport(lib, loader, out var get)) return 0;
        var text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            var found = ((delegate* unmanaged<byte*, nint>)get)((byte*)text);
            // The Windows loader answers small numbers for what it does not have.
            return found is 0 or 1 or 2 or 3 or -1 ? 0 : found;
        }
        finally { Marshal.FreeCoTaskMem(text); }
    }
}
