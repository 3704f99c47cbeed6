using System.Runtime.InteropServices;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// The few GL calls rlgl does not wrap: multisampled renderbuffers, a framebuffer blit with its sizes, and a number
/// query. raylib's own loader keeps its function pointers as exported variables (glad_glXxx) of the library, so they
/// are read from there, the same context's functions; elsewhere (or in a build that does not export them) the
/// calls are simply not there and multisampling is not offered.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint Renderbuffer = 0x8D41;
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const uint MaxSamples = 0x8D57;

    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> s_renderbufferStorageMultisample;
    private static bool s_tried;

    // Raylib-cs declares rlBlitFramebuffer without its parameters; this is raylib's own signature.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    public static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>True when the renderbuffer calls were found (call with the window's GL context current).</summary>
    public static bool Load()
    {
        if (s_tried) return s_renderbufferStorageMultisample != null;
        s_tried = true;
        nint library;
        try
        {
            library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Find(library, "glGetIntegerv");
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find(library, "glGenRenderbuffers");
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find(library, "glDeleteRenderbuffers");
        s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find(library, "glBindRenderbuffer");
        var storage = (delegate* unmanaged<uint, int, uint, int, int, void>)Find(library, "glRenderbufferStorageMultisample");
        if (s_getIntegerv == null || s_genRenderbuffers == null || s_deleteRenderbuffers == null || s_bindRenderbuffer == null) return false;
        s_renderbufferStorageMultisample = storage;
        return storage != null;
    }

    private static nint Find(nint library, string name) =>
        NativeLibrary.TryGetExport(library, "glad_" + name, out nint variable) ? *(nint*)variable : 0;

    public static int GetInteger(uint name)
    {
        int value = 0;
        s_getIntegerv(name, &value);
        return value;
    }

    /// <summary>A renderbuffer of <paramref name="samples"/> samples a pixel in <paramref name="format"/>.</summary>
    public static uint MultisampledRenderbuffer(int samples, uint format, int width, int height)
    {
        uint id = 0;
        s_genRenderbuffers(1, &id);
        s_bindRenderbuffer(Renderbuffer, id);
        s_renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        s_bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0) s_deleteRenderbuffers(1, &id);
    }
}
