using System.Runtime.InteropServices;

namespace Quillmoor.Engine.Raylib;

/// <summary>Reads which OpenGL driver the window's context runs on, for crash reports and bug reports.</summary>
internal static class GraphicsInfo
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(uint name);

    /// <summary>"vendor, renderer, OpenGL version", or null when no context is current or GL cannot be loaded.</summary>
    public static string? Describe()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
            return null;
        var get = Marshal.GetDelegateForFunctionPointer<GetString>(export);
        string? Read(uint name)
        {
            var text = get(name);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        string? renderer = Read(GL_RENDERER);
        if (renderer is null) return null;
        return $"{Read(GL_VENDOR)}, {renderer}, OpenGL {Read(GL_VERSION)}";
    }
}
