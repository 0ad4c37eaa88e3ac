using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Reads what has been drawn so far in this frame, rows from the top.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>The framebuffer as RGBA bytes, upright (rows from the top), width x height.</summary>
    public static byte[] Read(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        byte* p = Rlgl.ReadScreenPixels(width, height);
        try
        {
            return new Span<byte>(p, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.MemFree(p);
        }
    }

    /// <summary>Saves the framebuffer as a PNG at exactly the path given.</summary>
    public static void SavePng(string path, int width, int height)
    {
        byte[] rgba = Read(width, height);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        fixed (byte* p = rgba)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException("截图无法写入: " + full);
            }
        }
    }
}
