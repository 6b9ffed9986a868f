using System.Runtime.InteropServices;

namespace Stonefox.Desktop.Platform;

/// <summary>
/// Waits for the GL to carry out what it has been given. A software GL (Mesa's llvmpipe) draws a frame's
/// commands later, in bulk, and holds every texture they use until then: a texture deleted mid-frame
/// keeps its memory until the frame is drawn. Finishing first lets the backdrop's pictures go one by one.
/// Where the GL library cannot be found this does nothing, and the memory is given back a frame later.
/// </summary>
internal static unsafe class GlFinish
{
    private static readonly delegate* unmanaged<void> Finish = Find();

    public static void Now()
    {
        if (Finish != null) Finish();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
