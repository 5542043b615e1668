using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelgate.Window.Render;

/// <summary>
/// The few OpenGL entry points rlgl does not wrap, called through the function pointers raylib
/// loaded for its own context (exported by the raylib library as <c>glad_gl…</c> variables). When
/// the library does not export them the callers fall back to what rlgl offers.
/// </summary>
public static unsafe class GlDirect
{
    const uint DepthBufferBit = 0x100;
    static bool looked;
    static IntPtr clearSlot, finishSlot, flushSlot;

    static void Look()
    {
        if (looked) return;
        looked = true;
        try
        {
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot))
            {
                clearSlot = slot;
                if (NativeLibrary.TryGetExport(lib, "glad_glFinish", out var f)) finishSlot = f;
                if (NativeLibrary.TryGetExport(lib, "glad_glFlush", out var fl)) flushSlot = fl;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { }
    }

    /// <summary>Hands everything drawn so far to the driver's rasteriser without waiting for it (false when not available).</summary>
    public static bool Flush() => Call(ref flushSlot);

    /// <summary>Waits until everything drawn so far is on its target (for timing the phases of a frame).</summary>
    public static bool Finish() => Call(ref finishSlot);

    /// <summary>Calls a GL entry point without arguments, after drawing what rlgl has batched.</summary>
    static bool Call(ref IntPtr slot)
    {
        Look();
        if (slot == IntPtr.Zero) return false;
        var fn = *(delegate* unmanaged<void>*)slot;
        if (fn == null) return false;
        Rlgl.DrawRenderBatchActive();
        fn();
        return true;
    }

    /// <summary>Clears only the depth buffer of the bound frame buffer (false when that is not available).
    /// rlgl's clear also takes the colour buffer, which with colour writes masked is drawn as a full rectangle.</summary>
    public static bool ClearDepth()
    {
        Look();
        if (clearSlot == IntPtr.Zero) return false;
        var fn = *(delegate* unmanaged<uint, void>*)clearSlot;
        if (fn == null) return false;
        Rlgl.DrawRenderBatchActive();
        fn(DepthBufferBit);
        return true;
    }
}
