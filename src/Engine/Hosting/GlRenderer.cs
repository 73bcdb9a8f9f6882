using System.Runtime.InteropServices;

namespace TorusRider.Engine.Hosting;

/// <summary>The name of the renderer behind the current OpenGL context (glGetString(GL_RENDERER)).</summary>
internal static unsafe class GlRenderer
{
    const uint GlRendererName = 0x1F01;

    /// <summary>"" when the system's OpenGL library or the call is not there.</summary>
    public static string Query()
    {
        foreach (string lib in Libraries())
        {
            if (!NativeLibrary.TryLoad(lib, out IntPtr handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out IntPtr fn)) continue;
            byte* s = ((delegate* unmanaged<uint, byte*>)fn)(GlRendererName);
            return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
        }
        return "";
    }

    static string[] Libraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"] :
        OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] :
        ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
