using Kapso.Engine;
using Xunit.Abstractions;

namespace Kapso.Desktop.Tests;

public class FontShelfTests
{
    readonly ITestOutputHelper output;
    public FontShelfTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A TrueType font of this machine, or null, and the test then says why it does not run.</summary>
    string? AnyFontFile()
    {
        var file = Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file == null) output.WriteLine("not run: this machine has no TrueType font under /usr/share/fonts");
        return file;
    }

    [Fact]
    public void every_stack_is_built_ahead_one_a_call_and_never_again_on_first_use()
    {
        if (AnyFontFile() is not { } file) return;
        var catalog = new FontCatalog();
        catalog.Add(new FontStack("sans", new[] { file }));
        catalog.Add(new FontStack("sans-bold", new[] { file }));
        catalog.Add(new FontStack("broken", new[] { "/nonexistent/font.ttf" }));
        using var shelf = new FontShelf(catalog, new DevLog(null, toStandardError: false));

        // The bold stack is the first asked for (the loading screen's text); the others follow, one a call.
        var bold = shelf.For(FontCatalog.BOLD);
        Assert.NotNull(bold);
        Assert.True(shelf.BuildAhead());
        var regular = shelf.For(FontCatalog.REGULAR);
        Assert.NotNull(regular);
        // A stack whose files cannot be read is tried once and counts as built (its text is not drawn).
        Assert.True(shelf.BuildAhead());
        Assert.False(shelf.BuildAhead());
        Assert.Null(shelf.For(2));
        Assert.Same(bold, shelf.For(FontCatalog.BOLD));
        Assert.Same(regular, shelf.For(FontCatalog.REGULAR));
    }

    [Fact]
    public void font_files_read_in_the_background_are_what_the_stack_is_built_from()
    {
        if (AnyFontFile() is not { } file) return;
        var dir = Directory.CreateTempSubdirectory("kapso-fonts-");
        try
        {
            var copy = Path.Combine(dir.FullName, "face.ttf");
            File.Copy(file, copy);
            var catalog = new FontCatalog();
            catalog.Add(new FontStack("sans", new[] { copy, Path.Combine(dir.FullName, "missing.ttf") }));
            using var shelf = new FontShelf(catalog, new DevLog(null, toStandardError: false));
            Assert.True(shelf.ReadInBackground(Task.FromResult<IReadOnlyList<string>>(new[] { copy, Path.Combine(dir.FullName, "missing.ttf") })).Wait(10_000));
            // Read once found: gone from the disk by the time the stack is built, it still builds.
            File.Delete(copy);
            Assert.NotNull(shelf.For(0));
        }
        finally { dir.Delete(true); }
    }
}
