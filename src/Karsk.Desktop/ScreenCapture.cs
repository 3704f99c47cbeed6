using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>Saves the frame being drawn as a PNG. Call after drawing and before the frame is presented.</summary>
internal static unsafe class ScreenCapture
{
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
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        bool written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!written) error = "raylib could not write the file";
        return written;
    }
}
