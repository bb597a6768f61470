using System.Runtime.InteropServices;

namespace Fernwork.Engine.Rendering.Backends.Raylib;

/// <summary>
/// The stencil and colour-mask calls shape masks need, which rlgl does not wrap. They are OpenGL 1.0
/// entry points, so the system GL library exports them and they act on raylib's current context; the
/// renderbuffer calls that give an offscreen frame a stencil are newer and looked up through GLX.
/// </summary>
internal static unsafe partial class GlStencil
{
    private const string LibGl = "libGL.so.1";

    public const int StencilTest = 0x0B90;
    public const int StencilBufferBit = 0x00000400;
    public const int Equal = 0x0202;
    public const int Always = 0x0207;
    public const int Keep = 0x1E00;
    public const int Incr = 0x1E02;
    public const int Decr = 0x1E03;

    [LibraryImport(LibGl, EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport(LibGl, EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport(LibGl, EntryPoint = "glStencilFunc")]
    public static partial void Func(int func, int reference, uint mask);

    [LibraryImport(LibGl, EntryPoint = "glStencilOp")]
    public static partial void Op(int stencilFail, int depthFail, int pass);

    [LibraryImport(LibGl, EntryPoint = "glStencilMask")]
    public static partial void WriteMask(uint mask);

    [LibraryImport(LibGl, EntryPoint = "glColorMask")]
    public static partial void ColorMask([MarshalAs(UnmanagedType.U1)] bool r, [MarshalAs(UnmanagedType.U1)] bool g, [MarshalAs(UnmanagedType.U1)] bool b, [MarshalAs(UnmanagedType.U1)] bool a);

    [LibraryImport(LibGl, EntryPoint = "glClearStencil")]
    public static partial void ClearValue(int s);

    [LibraryImport(LibGl, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport(LibGl, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    private const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0;
    private const int DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A, FramebufferComplete = 0x8CD5;

    /// <summary>
    /// Gives a raylib render target a depth-and-stencil buffer in place of its depth-only one (raylib frees
    /// whatever depth buffer a target holds when it unloads it, so the old one is freed here). False when the
    /// context cannot (the target keeps its depth buffer; masks then only clip to their rectangles there).
    /// </summary>
    public static bool AddStencil(uint framebuffer, uint depthRenderbuffer, int width, int height)
    {
        var gen = (delegate* unmanaged<int, uint*, void>)GetProcAddress("glGenRenderbuffers");
        var delete = (delegate* unmanaged<int, uint*, void>)GetProcAddress("glDeleteRenderbuffers");
        var bindRenderbuffer = (delegate* unmanaged<int, uint, void>)GetProcAddress("glBindRenderbuffer");
        var storage = (delegate* unmanaged<int, int, int, int, void>)GetProcAddress("glRenderbufferStorage");
        var bindFramebuffer = (delegate* unmanaged<int, uint, void>)GetProcAddress("glBindFramebuffer");
        var attach = (delegate* unmanaged<int, int, int, uint, void>)GetProcAddress("glFramebufferRenderbuffer");
        var status = (delegate* unmanaged<int, int>)GetProcAddress("glCheckFramebufferStatus");
        if (gen == null || delete == null || bindRenderbuffer == null || storage == null || bindFramebuffer == null || attach == null || status == null) return false;
        uint buffer;
        gen(1, &buffer);
        if (buffer == 0) return false;
        bindRenderbuffer(Renderbuffer, buffer);
        storage(Renderbuffer, Depth24Stencil8, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Framebuffer, framebuffer);
        attach(Framebuffer, DepthStencilAttachment, Renderbuffer, buffer);
        var ok = status(Framebuffer) == FramebufferComplete;
        if (ok)
        {
            if (depthRenderbuffer != 0) delete(1, &depthRenderbuffer);
        }
        else
        {
            attach(Framebuffer, DepthStencilAttachment, Renderbuffer, 0);
            attach(Framebuffer, DepthAttachment, Renderbuffer, depthRenderbuffer);
            delete(1, &buffer);
        }
        bindFramebuffer(Framebuffer, 0);
        return ok;
    }
}
