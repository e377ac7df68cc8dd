using System.Reflection;
using System.Runtime.InteropServices;

namespace Mechshift.App.Rendering;

/// <summary>The few OpenGL 1.1 entry points rlgl does not wrap (texture parameters for the shadow map's hardware
/// comparison, polygon offset). Every desktop GL library exports them by name. When the library cannot be found
/// <see cref="Available"/> is false and the renderer falls back to filtering the shadow map in the shader.</summary>
internal static partial class Gl
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToBorder = 0x812D, TextureBorderColor = 0x1004;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    public const int PolygonOffsetFill = 0x8037;

    private const string Lib = "mechshift-gl";

    static Gl()
    {
        NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Lib) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var h)) return h;
        return IntPtr.Zero;
    }

    private static bool? _available;

    /// <summary>True once a call went through (tried on first use; on the window's thread with its context current).</summary>
    public static bool Available
    {
        get
        {
            if (_available is bool b) return b;
            try
            {
                glGetError();
                _available = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _available = false;
            }
            return _available.Value;
        }
    }

    [LibraryImport(Lib)] private static partial int glGetError();
    [LibraryImport(Lib)] public static partial void glTexParameteri(int target, int name, int value);
    [LibraryImport(Lib)] public static unsafe partial void glTexParameterfv(int target, int name, float* value);
    [LibraryImport(Lib)] public static partial void glPolygonOffset(float factor, float units);
    [LibraryImport(Lib)] public static partial void glFlush();
    [LibraryImport(Lib)] public static partial void glEnable(int cap);
    [LibraryImport(Lib)] public static partial void glDisable(int cap);
}
