using System.Runtime.InteropServices;

namespace Fernwork.Engine.Rendering.Backends.Raylib;

/// <summary>
/// The stencil and colour-mask calls shape masks need, which rlgl does not wrap. They are OpenGL 1.0
/// entry points, so the system GL library exports them and they act on raylib's current context.
/// </summary>
internal static partial class GlStencil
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
}
