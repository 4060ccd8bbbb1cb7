using Engine.Rendering;
using Raylib_cs;
using RenderTexture = Engine.Rendering.RenderTexture;

namespace Engine.RaylibBackend;

// The stencil test of a draw, its clear, and render targets whose depth carries a stencil. The state set last
// is remembered so unchanged draws send nothing.
public sealed unsafe partial class RaylibGraphicsDevice
{
    private StencilState _appliedStencil;
    private bool _stencilOn;
    private bool _warnedStencil;

    private void ApplyStencil(in StencilState stencil)
    {
        if (!stencil.Enabled)
        {
            if (_stencilOn) NativeGl.SetStencilTest(false);
            _stencilOn = false;
            return;
        }
        if (!NativeGl.HasStencil)
        {
            if (!_warnedStencil) Log.Warning("The GL library gives no stencil functions; stencil tests are not drawn");
            _warnedStencil = true;
            return;
        }
        if (!_stencilOn) NativeGl.SetStencilTest(true);
        if (!_stencilOn || _appliedStencil != stencil)
        {
            NativeGl.StencilFunc(GlCompare(stencil.Compare == CompareFunction.Disabled ? CompareFunction.Always : stencil.Compare),
                stencil.Reference, (uint)stencil.ReadMask);
            NativeGl.StencilOp(NativeGl.KeepOp, NativeGl.KeepOp, GlStencilOp(stencil.PassOp));
            NativeGl.StencilMask((uint)stencil.WriteMask);
        }
        _stencilOn = true;
        _appliedStencil = stencil;
    }

    private void ResetStencil()
    {
        if (_stencilOn) NativeGl.SetStencilTest(false);
        _stencilOn = false;
    }

    private void ClearStencil()
    {
        NativeGl.ClearStencilBuffer();
        // The clear opened the write mask; the next stencil draw sets its own again.
        _appliedStencil = default;
    }

    // A 24-bit depth with an 8-bit stencil, as one texture (it can be sampled as depth when the target asks).
    private static bool TryAttachDepthStencil(uint fbo, RenderTexture rt, out uint depth)
    {
        depth = 0;
        if (!NativeGl.HasDepthStencilTargets) return false;
        Rlgl.EnableFramebuffer(fbo);
        depth = NativeGl.AttachDepthStencilTexture(rt.Width, rt.Height);
        Rlgl.DisableFramebuffer();
        return depth != 0;
    }

    private static uint GlStencilOp(StencilOp op) => op switch
    {
        StencilOp.Zero => NativeGl.ZeroOp,
        StencilOp.Replace => NativeGl.ReplaceOp,
        StencilOp.IncrementSaturate => NativeGl.IncrOp,
        StencilOp.DecrementSaturate => NativeGl.DecrOp,
        StencilOp.Invert => NativeGl.InvertOp,
        StencilOp.IncrementWrap => NativeGl.IncrWrapOp,
        StencilOp.DecrementWrap => NativeGl.DecrWrapOp,
        _ => NativeGl.KeepOp,
    };
}
