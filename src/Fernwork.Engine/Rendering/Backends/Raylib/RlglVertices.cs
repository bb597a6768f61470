using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fernwork.Engine.Rendering.Backends.Raylib;

/// <summary>
/// rlgl's per-vertex calls (colour, texture coordinate, vertex) without the GC transition of an ordinary
/// P/Invoke: a frame makes three of them per vertex, hundreds of thousands with a crowded map, and the
/// transition cost more than the calls. They only store floats into rlgl's vertex buffer; the caller
/// checks the buffer limit first (<see cref="Rlgl.CheckRenderBatchLimit"/>), so none of them draws.
/// Falls back to the ordinary calls when the library's exports cannot be found.
/// </summary>
internal static unsafe class RlglVertices
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> s_Color4ub;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> s_TexCoord2f;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> s_Vertex2f;

    static RlglVertices()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Rlgl).Assembly, null, out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "rlColor4ub", out var color) &&
            NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var uv) &&
            NativeLibrary.TryGetExport(lib, "rlVertex2f", out var vertex))
        {
            s_Color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)color;
            s_TexCoord2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)uv;
            s_Vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)vertex;
        }
    }

    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (s_Color4ub != null) s_Color4ub(r, g, b, a);
        else Rlgl.Color4ub(r, g, b, a);
    }

    public static void TexCoord2f(float x, float y)
    {
        if (s_TexCoord2f != null) s_TexCoord2f(x, y);
        else Rlgl.TexCoord2f(x, y);
    }

    public static void Vertex2f(float x, float y)
    {
        if (s_Vertex2f != null) s_Vertex2f(x, y);
        else Rlgl.Vertex2f(x, y);
    }
}
