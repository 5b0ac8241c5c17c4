/*
 * Draws the pictures that ResourceIndex finds under a root folder as a grid and writes it as one
 * PNG. The run method parses the options, filters and groups the pictures, computes the full
 * bitmap size, then draws section by section and encodes the result. The size is fixed before
 * drawing starts, so the height sum and the drawing loop must advance by the same amounts. Small
 * helpers supply the folder key, the cell background and the font.
 */
using SkiaSharp;

namespace Kapso.Tools;

/// <summary>
/// <c>contact-sheet FILE</c>: every toy, cover and interface picture in one labelled PNG, grouped
/// by folder, on a checkerboard so transparent edges show. For reviewing the art as a whole.
/// </summary>
public sealed class ContactSheetCommand : IToolCommand
{
    public string name => "contact-sheet";
    public string usage => "contact-sheet FILE [--root DIR] [--only PREFIX]... [--cell PX] [--columns N]";
    public string summary => "draw all toys, covers and interface pictures into one labelled PNG";

    // Folders in the order a reviewer reads them; anything else follows.
    static readonly string[] SECTION_ORDER =
        { "Img/Toy", "Img/Cover", "Img/UI", "Img/Etc", "Img/Machine", "Img/Alba", "Img/DioramaBg" };

    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? file = null;
        string root = ResourceIndex.defaultRoot();
        var only = new List<string>();
        int cell = 180, columns = 12;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--only" when i + 1 < args.Length: only.Add(args[++i]); break;
                // A value that fails the guard falls through to default, which rejects it because
                // it starts with "--": "--cell 20" prints the usage and returns 2.
                case "--cell" when i + 1 < args.Length && int.TryParse(args[i + 1], out var c) && c >= 32: cell = c; i++; break;
                case "--columns" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 1: columns = n; i++; break;
                default:
                    if (file == null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
                    else { stderr.WriteLine($"usage: {usage}"); return 2; }
                    break;
            }
        }
        if (file == null) { stderr.WriteLine($"usage: {usage}"); return 2; }
        var pictures = ResourceIndex.scan(root)
            .Where(e => e.kind is "picture" or "sheet")
            .Where(e => only.Count == 0 || only.Any(p => e.path.StartsWith(p, StringComparison.Ordinal)))
            .ToList();
        // Also reached when pictures exist but no --only prefix matches them.
        if (pictures.Count == 0) { stderr.WriteLine($"no pictures under {root}"); return 1; }

        // Only exact folder names get a place from SECTION_ORDER. The rest, subfolders of listed
        // ones included, share rank 99 and sort by ordinal name.
        var sections = pictures.GroupBy(e => folderOf(e.path))
            .OrderBy(g => { int k = Array.IndexOf(SECTION_ORDER, g.Key); return k < 0 ? 99 : k; })
            .ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
        // With the defaults, labelH is 180 / 9 = 20, cellH is 180 + 20 + 8 = 208 and width is 12 *
        // 188 + 8 = 2264.
        int labelH = Math.Max(16, cell / 9), pad = 8, headerH = 44;
        int cellH = cell + labelH + pad;
        int width = columns * (cell + pad) + pad;
        int height = pad;
        // A part-filled row takes full height: 13 pictures in 12 columns need 2 rows, so the
        // section adds 44 + 416 + 8 = 468. Keep this in step with the changes to y below.
        foreach (var s in sections) height += headerH + (int)Math.Ceiling(s.Count() / (double)columns) * cellH + pad;

        using var typeface = loadTypeface();
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(new SKColor(0xFB, 0xF7, 0xF0));
            using var headFont = new SKFont(typeface, 26);
            using var labelFont = new SKFont(typeface, labelH * 0.72f);
            using var sizeFont = new SKFont(typeface, labelH * 0.55f);
            using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x4A, 0x3B, 0x55) };
            using var soft = new SKPaint { IsAntialias = true, Color = new SKColor(0x7A, 0x6E, 0x86) };
            int y = pad;
            foreach (var s in sections)
            {
                canvas.DrawText($"{s.Key}  ({s.Count()})", pad + 4, y + 31, SKTextAlign.Left, headFont, ink);
                y += headerH;
                int i = 0;
                foreach (var e in s)
                {
                    // Picture 13 of a section (i = 12) lands in column 0 of row 1, so cx is 8 and
                    // cy is y + 208 with the defaults.
                    int cx = pad + i % columns * (cell + pad), cy = y + i / columns * cellH;
                    drawChecker(canvas, new SKRect(cx, cy, cx + cell, cy + cell));
                    using (var pic = SKBitmap.Decode(e.file))
                    {
                        // A file that cannot be decoded keeps its checkerboard and label, and
                        // still counts in the totals.
                        if (pic != null)
                        {
                            // The smaller ratio fits the whole picture without distortion and also
                            // enlarges small ones. In a 180 cell, 360x90 gets k = 0.5, becoming
                            // 180x45 with 67.5 above and below.
                            float k = Math.Min((float)cell / pic.Width, (float)cell / pic.Height);
                            float w = pic.Width * k, h = pic.Height * k;
                            var dst = new SKRect(cx + (cell - w) / 2, cy + (cell - h) / 2, cx + (cell + w) / 2, cy + (cell + h) / 2);
                            using var img = SKImage.FromBitmap(pic);
                            canvas.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                            // The caption gives the file's own pixel size, not the scaled one.
                            var size = $"{pic.Width}x{pic.Height}";
                            canvas.DrawText(size, cx + cell - 4 - sizeFont.MeasureText(size), cy + cell - 4, SKTextAlign.Left, sizeFont, soft);
                        }
                    }
                    // The loop below cuts two characters at a time off the end until the label
                    // fits the cell's width or at most three remain, which keeps long names out of
                    // the next column.
                    var label = e.path[(s.Key.Length + 1)..];
                    while (label.Length > 3 && labelFont.MeasureText(label) > cell) label = label[..^2];
                    canvas.DrawText(label, cx, cy + cell + labelH * 0.85f, SKTextAlign.Left, labelFont, ink);
                    i++;
                }
                y += (int)Math.Ceiling(s.Count() / (double)columns) * cellH + pad;
            }
        }
        using (var img = SKImage.FromBitmap(bmp))
        using (var data = img.Encode(SKEncodedImageFormat.Png, 100))
        {
            // GetFullPath gives a bare file name a parent folder too, so the folder can be created
            // before writing.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, data.ToArray());
        }
        stdout.WriteLine($"{pictures.Count} pictures in {sections.Count} groups -> {file} ({width}x{height})");
        return 0;
    }

    /// <summary>
    /// Splits at '/', the separator SECTION_ORDER uses; the result is the grouping key.
    /// </summary>
    static string folderOf(string path)
    {
        int k = path.LastIndexOf('/');
        return k < 0 ? "." : path[..k];
    }

    static void drawChecker(SKCanvas c, SKRect r)
    {
        using var a = new SKPaint { Color = new SKColor(0xEE, 0xEA, 0xF2) };
        using var b = new SKPaint { Color = new SKColor(0xE2, 0xDD, 0xE8) };
        c.DrawRect(r, a);
        const int sq = 12;
        // The clip trims squares that overrun the cell: at 100 px the ninth would span 96 to 108.
        // Without the Restore, the clip would stay on and hide the label drawn below the cell.
        c.Save();
        c.ClipRect(r);
        for (float y = r.Top; y < r.Bottom; y += sq)
            for (float x = r.Left + (((int)((y - r.Top) / sq)) % 2) * sq; x < r.Right; x += 2 * sq)
                c.DrawRect(new SKRect(x, y, x + sq, y + sq), b);
        c.Restore();
    }

    /// <summary>
    /// Takes the first font file that exists, else Skia's default. Text widths therefore vary by
    /// machine, and the caller measures them instead of assuming them.
    /// </summary>
    static SKTypeface loadTypeface()
    {
        foreach (var f in new[] {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(f)) return SKTypeface.FromFile(f);
        return SKTypeface.Default;
    }
}
