using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>Reads an image file's pixels (no window needed), for checks on screenshots.</summary>
public static unsafe class ImageFile
{
    /// <summary>Width, height and the pixels row by row from the top, each as 0xRRGGBBAA; null when the file cannot be read.</summary>
    public static (int Width, int Height, uint[] Pixels)? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var image = LoadImage(path);
        if (image.Data == null || image.Width <= 0) return null;
        try
        {
            var colors = LoadImageColors(image);
            int n = image.Width * image.Height;
            var pixels = new uint[n];
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                pixels[i] = ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
            }
            UnloadImageColors(colors);
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
