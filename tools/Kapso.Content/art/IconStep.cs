/*
 * Renders one SVG into the icon formats that desktop systems expect, writing the BMP, ICO and ICNS
 * containers by hand. The run method reads the SVG text, queues one lazy render per output file
 * and passes them to GeneratedFiles.write, which calls only those whose hash or file is out of
 * date. The PNG and BMP encoders draw through the same private render method, and the ICO and ICNS
 * writers wrap PNGs made by the first. No bitmap or parsed SVG is shared between outputs, which
 * matters because the renders run in parallel.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

namespace Kapso.Content.Art;

/// <summary>
/// The game's icon from content/art/icon/kapso.svg: PNGs in the freedesktop sizes for the desktop
/// entry (Icons/kapso-N.png), the window icon SDL reads (Icons/Icon.bmp, embedded in the desktop
/// host), and the Windows and macOS icon files (Icons/kapso.ico, Icons/kapso.icns) for the packages.
/// </summary>
public sealed class IconStep : IBuildStep
{
    /// <summary>
    /// Part of the fingerprint, so changing this text makes all the icon files out of date.
    /// </summary>
    const string VERSION = "icon-1";
    public static readonly int[] SIZES = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };
    /// <summary>The window icon: large enough for a high-density taskbar, small enough to embed.</summary>
    public const int WINDOW_ICON_SIZE = 128;

    /// <summary>
    /// Also names the manifest in the cache folder. Under a new name no earlier fingerprints are
    /// found, and all the icons are written again.
    /// </summary>
    public string name => "icons";
    public int order => 20;

    public void run(string contentDir, string outDir)
    {
        var svgPath = Path.Combine(contentDir, "art", "icon", "kapso.svg");
        // Without the SVG the step ends before GeneratedFiles.write, so icons from an earlier
        // build stay where they are.
        if (!File.Exists(svgPath)) return;
        var text = File.ReadAllText(svgPath);
        // One hash serves all the files because they share a single source; the relative path
        // tells them apart in the manifest.
        var hash = GeneratedFiles.hash(VERSION, text);
        var files = new List<GeneratedFile>();
        // The loop variable is new on each pass, so each lambda keeps its own size although it
        // runs later.
        foreach (var size in SIZES)
            files.Add(new GeneratedFile($"Icons/kapso-{size}.png", hash, () => png(text, size)));
        files.Add(new GeneratedFile("Icons/Icon.bmp", hash, () => bmp(text, WINDOW_ICON_SIZE)));
        files.Add(new GeneratedFile("Icons/kapso.ico", hash, () => ico(text, 16, 24, 32, 48, 64, 128, 256)));
        files.Add(new GeneratedFile("Icons/kapso.icns", hash, () => icns(text)));
        int n = GeneratedFiles.write(outDir, name, files);
        Console.WriteLine($"{name}: {n} of {files.Count} icon files written");
    }

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it.
    /// </summary>
    static SKBitmap render(string svgText, int size)
    {
        using var svg = SKSvg.CreateFromSvg(svgText);
        var pic = svg.Picture ?? throw new InvalidDataException("the icon SVG draws nothing");
        // The bmp method copies these bytes unchanged, so the blue, green, red, alpha order and
        // the unmultiplied alpha must match the masks it writes.
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        // Width and height scale separately, so a picture that isn't square is stretched to fill
        // the icon.
        canvas.Scale(size / pic.CullRect.Width, size / pic.CullRect.Height);
        canvas.DrawPicture(pic);
        canvas.Flush();
        return bitmap;
    }

    public static byte[] png(string svgText, int size)
    {
        using var bitmap = render(svgText, size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A 32-bit bottom-up BMP with an alpha mask (BITMAPV4HEADER), as SDL_LoadBMP reads it.</summary>
    public static byte[] bmp(string svgText, int size)
    {
        using var bitmap = render(svgText, size);
        const int fileHeader = 14, infoHeader = 108;
        // Four bytes a pixel need no row padding. At size 128 this is 65536 bytes, and the whole
        // file is 14 + 108 + 65536 = 65658.
        int pixels = size * size * 4;
        var b = new byte[fileHeader + infoHeader + pixels];
        var s = b.AsSpan();
        s[0] = (byte)'B'; s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], b.Length);
        // Offset of the first pixel byte, 122, just past both headers.
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], fileHeader + infoHeader);
        var h = s[fileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(h, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], size);      // positive: rows bottom-up
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3);        // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        // Each mask is read against a little-endian 32-bit pixel, so red at 0x00FF0000 is the
        // third byte in memory, as in the Bgra8888 bitmap.
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742); // "sRGB"
        var src = bitmap.GetPixelSpan();
        int row = size * 4;
        // Skia stores the top row first and the file wants it last. At size 128, row 0 lands at
        // 122 + 127 * 512 = 65146.
        for (int y = 0; y < size; y++)
            src.Slice(y * row, row).CopyTo(s[(fileHeader + infoHeader + (size - 1 - y) * row)..]);
        return b;
    }

    /// <summary>A Windows icon holding one PNG per size.</summary>
    public static byte[] ico(string svgText, params int[] sizes)
    {
        var images = sizes.Select(size => png(svgText, size)).ToList();
        using var o = new MemoryStream();
        // Six bytes of header and a 16-byte directory entry per image. Seven sizes give 118, which
        // is where the first PNG begins.
        var head = new byte[6 + 16 * sizes.Length];
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(2), 1);
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(4), (short)sizes.Length);
        int offset = head.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var e = head.AsSpan(6 + 16 * i);
            // The size field is a single byte, so the format writes 256 as 0.
            e[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            e[1] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            BinaryPrimitives.WriteInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            // Images are written back to back in this same order, so each offset is the sum of the
            // lengths before it.
            offset += images[i].Length;
        }
        o.Write(head);
        foreach (var image in images) o.Write(image);
        return o.ToArray();
    }

    /// <summary>A macOS icon: PNG entries of 16, 32, 128, 256 and 512 pixels.</summary>
    public static byte[] icns(string svgText)
    {
        var entries = new (string type, int size)[] { ("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512) };
        var parts = entries.Select(e => (e.type, data: png(svgText, e.size))).ToList();
        // The total must be known before writing: 8 bytes for the file header, then 8 bytes and
        // the PNG data for each entry.
        int total = 8 + parts.Sum(p => 8 + p.data.Length);
        var b = new byte[total];
        var s = b.AsSpan();
        "icns"u8.CopyTo(s);
        // ICNS numbers are big-endian, unlike those in the BMP and ICO files above.
        BinaryPrimitives.WriteInt32BigEndian(s[4..], total);
        int at = 8;
        foreach (var (type, data) in parts)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(s[at..]);
            // The stored length counts the entry's own 8-byte header, so a reader can add it to
            // reach the next entry.
            BinaryPrimitives.WriteInt32BigEndian(s[(at + 4)..], 8 + data.Length);
            data.CopyTo(s[(at + 8)..]);
            at += 8 + data.Length;
        }
        return b;
    }
}
