using System.Runtime.InteropServices;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Saves the frame being drawn as a PNG, as the window shows it. Call after drawing and before the frame is presented.
/// The window's picture is multisampled (its edges smoothed) and reading it straight back gives one sample a pixel,
/// without the smoothing on this machine's GL; so the frame is first resolved, by a blit, into a plain target of the
/// same size, and read from there.
/// </summary>
internal static unsafe class ScreenCapture
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // Raylib-cs declares rlBlitFramebuffer without its parameters; this is raylib's own signature.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public static bool SavePng(string path, out string error)
    {
        error = "";
        // Batched 2D shapes are only on screen once the batch is flushed.
        Rlgl.DrawRenderBatchActive();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }

        // The render size, not the window size: the two differ on scaled displays.
        var image = new Image
        {
            Data = ReadResolved(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (image.Data == null)
        {
            error = "the frame could not be read back";
            return false;
        }
        bool written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!written) error = "raylib could not write the file";
        return written;
    }

    /// <summary>The frame's pixels after its samples are resolved (top row first, as raylib's readback gives them).</summary>
    private static void* ReadResolved(int width, int height)
    {
        uint target = Rlgl.LoadFramebuffer();
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(target, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target);
        void* pixels = null;
        if (complete)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, target);
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, target);
            pixels = Rlgl.ReadScreenPixels(width, height);
        }
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Rlgl.UnloadFramebuffer(target);
        Rlgl.UnloadTexture(colour);
        // Without a target to resolve into, the frame as it reads back directly.
        return complete ? pixels : Rlgl.ReadScreenPixels(width, height);
    }
}
