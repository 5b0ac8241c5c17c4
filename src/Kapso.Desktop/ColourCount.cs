using StbImageSharp;

namespace Kapso.Desktop;

/// <summary>
/// Counts the distinct colours of a screenshot inside its viewport: the largest 9:16 rectangle
/// centred in the picture, which is where the game's cameras draw (the rest is black bars). The
/// smoke run uses it to tell a drawn frame from a blank or broken one.
/// </summary>
public static class ColourCount
{
    public static (int x, int y, int width, int height) Viewport(int width, int height)
    {
        int w = width, h = (int)Math.Round(width * 16.0 / 9.0);
        if (h > height)
        {
            h = height;
            w = (int)Math.Round(height * 9.0 / 16.0);
        }
        return ((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>Distinct RGB colours of RGBA pixels inside the picture's 9:16 viewport.</summary>
    public static int Count(byte[] rgba, int width, int height)
    {
        var (x0, y0, w, h) = Viewport(width, height);
        var seen = new HashSet<int>();
        for (int y = y0; y < y0 + h; y++)
        {
            int row = y * width * 4;
            for (int x = x0; x < x0 + w; x++)
            {
                int i = row + x * 4;
                seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
        }
        return seen.Count;
    }

    public static int CountFile(string file)
    {
        using var stream = File.OpenRead(file);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return Count(image.Data, image.Width, image.Height);
    }
}
