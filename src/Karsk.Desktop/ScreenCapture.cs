using System.Runtime.InteropServices;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Saves the frame being drawn as a PNG. Call after drawing and before the frame is presented. Taking a picture is
/// two steps, so that either can change on its own: read the frame's pixels (<see cref="ReadFrame"/>), then encode
/// and write them (<see cref="WritePng"/>). The file is written beside its final name and renamed over it only once
/// every byte is on the disk, so a failed write (a full disk) leaves no picture, not a broken one, and says why.
/// The picture is the one the window shows: the window's frame is multisampled (its edges smoothed) and reading it
/// straight back gives one sample a pixel on this machine's GL, so it is first resolved, by a blit, into a plain
/// target of the same size, and read from there.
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
        var image = ReadFrame();
        try
        {
            return WritePng(image, path, out error);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The frame drawn so far as RGBA bytes, top row first, to compare two pictures.</summary>
    public static byte[] FrameBytes()
    {
        var image = ReadFrame();
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixels of the frame drawn so far, at the render size (not the window size: they differ on scaled displays).</summary>
    private static Image ReadFrame()
    {
        // Batched 2D shapes are only on screen once the batch is flushed.
        Rlgl.DrawRenderBatchActive();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        return new Image
        {
            Data = ReadResolved(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    private static bool WritePng(Image image, string path, out string error)
    {
        error = "";
        int size = 0;
        byte* png;
        // raylib keeps the file type as a C string.
        fixed (byte* type = ".png\0"u8)
        {
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (png == null || size <= 0)
        {
            error = "the picture could not be encoded";
            return false;
        }
        try
        {
            return WriteAtomically(path, new ReadOnlySpan<byte>(png, size), out error);
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    private static bool WriteAtomically(string path, ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        string folder = Path.GetDirectoryName(path) ?? ".";
        string temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.part");
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                // On the disk, not only in the system's cache, before it takes the picture's name.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.HResult == 28 ? "the disk is full" : e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The part file may stay behind; the picture's own name was never touched.
            }
            return false;
        }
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
