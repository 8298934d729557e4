using Raylib_cs;

namespace Pegfall.Desktop.Rendering;

/// <summary>Writes the frame being drawn to a picture file.</summary>
public static unsafe class Screenshot
{
    /// <summary>
    /// Saves the back buffer (call after drawing, before the frame is presented) and returns its size
    /// and the number of distinct RGB colours in it, which tells a blank picture from a drawn one.
    /// </summary>
    public static (int Width, int Height, int Colours) Capture(string path)
    {
        // Draw what is still batched, so the picture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new IOException("the window has no picture to save");
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var colours = CountColours(image);
            if (!Raylib.ExportImage(image, path))
                throw new IOException($"cannot write {path} (use a .png name in a writable folder)");
            return (image.Width, image.Height, colours);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int CountColours(Image image)
    {
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            var seen = new ulong[1 << 18];
            var count = 0;
            var n = image.Width * image.Height;
            for (var i = 0; i < n; i++)
            {
                var c = pixels[i];
                var rgb = (c.R << 16) | (c.G << 8) | c.B;
                ref var word = ref seen[rgb >> 6];
                var bit = 1UL << (rgb & 63);
                if ((word & bit) != 0) continue;
                word |= bit;
                count++;
            }
            return count;
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
        }
    }
}
