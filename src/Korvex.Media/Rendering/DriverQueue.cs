using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvex.Media.Rendering;

/// <summary>
/// Hands the drawing queued so far to the graphics driver without waiting for it. A software
/// driver rasterises on worker threads only once it is handed a batch, so giving it the ground
/// before the cars lets it fill the screen while the main thread is still transforming car
/// vertices, instead of doing everything at the buffer swap. On a GPU it is a cheap no-op.
/// </summary>
internal static unsafe class DriverQueue
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    /// <summary>Whether the platform's GL library offered its flush (without it, <see cref="Submit"/> only empties our own batch).</summary>
    public static bool Available => Flush != null;

    public static void Submit()
    {
        // The library's own immediate-mode batch would otherwise stay behind until later.
        Rlgl.DrawRenderBatchActive();
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        // A GL 1.0 entry point, exported directly by every desktop GL library.
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        }
        return null;
    }
}
