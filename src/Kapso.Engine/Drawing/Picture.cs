using System.Numerics;

namespace Kapso.Engine;

/// <summary>A picture file loaded by resource path. The host turns it into a texture once.</summary>
public sealed class Picture
{
    public Picture(string path, string filePath, int width, int height)
    {
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    public string Path { get; }
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The Resources folder the picture was loaded from (the host finds its texture pages beside it); null for one made by hand.</summary>
    public string? Root { get; init; }
    /// <summary>The host's texture, cached by the host.</summary>
    public object? HostData { get; set; }

    /// <summary>Width and height from a PNG file's header, without decoding it.</summary>
    public static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(file);
            if (fs.Read(head) < 24) return false;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
            width = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
            height = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
    }
}

/// <summary>
/// A drawable part of a picture: a pixel rectangle (y down, as in the file), a pivot (0..1 from the
/// bottom-left), pixels per world unit, and a border for nine-slice stretching (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public const float PIXELS_PER_UNIT = 100f;

    public Sprite(Picture picture, Rect pixelRect, string name, Vector2? pivot = null, float pixelsPerUnit = PIXELS_PER_UNIT, Vector4 border = default)
    {
        Picture = picture;
        PixelRect = pixelRect;
        Name = name;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public static Sprite Whole(Picture p) => new(p, new Rect(0, 0, p.Width, p.Height), System.IO.Path.GetFileName(p.Path));

    public Picture Picture { get; }
    public Rect PixelRect { get; }
    public string Name { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(PixelRect.width / PixelsPerUnit, PixelRect.height / PixelsPerUnit);
    public override string ToString() => Name;
}

/// <summary>A material: a named set of shader keywords the host honours (the toy reveal's gradient).</summary>
public sealed class Material
{
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name = "default") { Name = name; }

    public string Name { get; }
    public Color gradientTop = new(1, 1, 1, 1);
    public Color gradientBottom = new(1, 0.8f, 0.2f, 1);
    public IReadOnlyCollection<string> Keywords => keywords;
    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
}
