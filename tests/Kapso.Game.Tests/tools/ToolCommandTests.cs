/*
 * Runs the maintenance commands for saves, catalogues and resources in-process and checks their
 * exit codes and both output streams. The run helper finds a command by its name and hands it the
 * remaining arguments, so lookup is tested along with behaviour. Each test works on files in a
 * temporary folder that is deleted afterwards. Results are checked by feeding one command's output
 * to its counterpart, or by looking at what was left on disk.
 */
using Kapso.Engine;
using Kapso.Tools;

namespace Kapso.Game.Tests.tools;

/// <summary>The maintenance commands, run in-process as the command line runs them.</summary>
public class ToolCommandTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kapso-tools-" + Guid.NewGuid().ToString("N"));

    public ToolCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The first argument picks the command and the rest go to it, so a misspelt name throws here
    /// and does not look like a command's own failure code.
    /// </summary>
    static (int code, string stdout, string stderr) run(params string[] args)
    {
        var command = Commands.find(args[0]) ?? throw new InvalidOperationException("no command " + args[0]);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = command.run(args[1..], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void a_plain_document_loaded_as_the_save_dumps_back_the_same_and_the_old_save_is_kept()
    {
        var plain = Path.Combine(dir, "plain.json");
        File.WriteAllText(plain, """{"g_coin":{"type":"int","value":1234},"last_machine_key":{"type":"string","value":"cat"}}""");
        var data = Path.Combine(dir, "data");
        Assert.Equal(0, run("save-load", plain, "--data-dir", data).code);
        // The second load replaces a save that already exists, so the one holding 1234 must move
        // aside. The plain dump then shows only 99, and --previous shows the earlier coins and
        // machine key.
        File.WriteAllText(plain, """{"g_coin":{"type":"int","value":99}}""");
        Assert.Equal(0, run("save-load", plain, "--data-dir", data).code);

        var (code, dump, _) = run("save-dump", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains("99", dump);
        Assert.DoesNotContain("1234", dump);
        var previous = run("save-dump", "--data-dir", data, "--previous");
        Assert.Contains("1234", previous.stdout);
        Assert.Contains("cat", previous.stdout);
    }

    [Fact]
    public void a_document_the_game_would_refuse_is_not_written()
    {
        var plain = Path.Combine(dir, "bad.json");
        // The outer document is well formed. The fault lies in the JSON text held as a string
        // value, which lists the machine key "cat" twice, so the check must look inside the value.
        File.WriteAllText(plain, """{"toy_collection_status":{"type":"string","value":"{\"toy_collection_status_list\":[{\"machine_key\":\"cat\"},{\"machine_key\":\"cat\"}]}"}}""");
        var data = Path.Combine(dir, "data");
        var (code, _, err) = run("save-load", plain, "--data-dir", data);
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
        // Refusal must come before writing: the folder held no save, and none may appear.
        Assert.False(File.Exists(Path.Combine(data, SaveStore.FILE_NAME)));
    }

    [Fact]
    public void the_catalogue_commands_round_trip_a_file()
    {
        var plain = Path.Combine(dir, "machine.json");
        File.WriteAllText(plain, """{"machine_list":[{"key":"cat","level":1}]}""");
        var (code, cipher, _) = run("catalogue-encrypt", plain);
        Assert.Equal(0, code);
        var enc = Path.Combine(dir, "machine_enc.txt");
        // The output is trimmed because line ends around the cipher text belong to the console,
        // not to the text.
        File.WriteAllText(enc, cipher.Trim());
        var back = run("catalogue-decrypt", enc);
        Assert.Equal(0, back.code);
        // Only line ends after the text are dropped before comparing; any other difference from
        // the input fails the test.
        Assert.Equal(File.ReadAllText(plain), back.stdout.TrimEnd('\n', '\r'));
    }

    [Fact]
    public void failures_are_one_line_on_standard_error_and_name_what_is_wrong()
    {
        var notCipher = Path.Combine(dir, "plain.txt");
        // Valid catalogue JSON, but in plain form, so decrypting must refuse it.
        File.WriteAllText(notCipher, "{\"machine_list\":[]}");
        var (code, output, error) = run("catalogue-decrypt", notCipher);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Contains("is not catalogue cipher text", error);

        var binary = Path.Combine(dir, "picture.png");
        // The byte 0xFF occurs in no valid UTF-8 text, so the file cannot be read as a document to
        // encrypt.
        File.WriteAllBytes(binary, new byte[] { 0x89, 0x50, 0x4E, 0x47, 0xFF, 0xFE, 0x00, 0xC3 });
        (code, output, error) = run("catalogue-encrypt", binary);
        Assert.Equal((1, ""), (code, output));
        Assert.Contains("is not UTF-8 text", error);

        var data = Path.Combine(dir, "data");
        // A folder stands where the save file belongs. Reading and writing must both report it,
        // and the later check shows that the write did not remove it.
        Directory.CreateDirectory(Path.Combine(data, SaveStore.FILE_NAME));
        (code, _, error) = run("save-dump", "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Contains("is a folder, not a file", error);
        var plain = Path.Combine(dir, "doc.json");
        File.WriteAllText(plain, """{"g_coin":{"type":"int","value":1}}""");
        (code, _, error) = run("save-load", plain, "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Contains("folder", error);
        Assert.True(Directory.Exists(Path.Combine(data, SaveStore.FILE_NAME)));

        var fileAsFolder = Path.Combine(dir, "a-file");
        // Here the data folder itself is an ordinary file, the reverse of the case before.
        File.WriteAllText(fileAsFolder, "");
        (code, output, error) = run("save-dump", "--data-dir", fileAsFolder);
        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        Assert.Contains("is a file, not a folder", error);

        (code, output, error) = run("save-dump");
        // Wrong usage returns 2, unlike the 1 returned above for bad input, so callers can tell
        // the two apart.
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("usage:", error);
    }

    [Fact]
    public void resources_are_listed_with_their_kind()
    {
        var (code, list, _) = run("resources", "--list");
        Assert.Equal(0, code);
        // Both parts must stand on one line, which ties the kind to that resource and not to
        // another in the list.
        Assert.Contains(list.Split('\n'), l => l.Contains("Img/Toy/cat_box") && l.Contains("picture"));
        Assert.Contains(list.Split('\n'), l => l.Contains("Sound/bgm") && l.Contains("sound"));
        Assert.Contains(list.Split('\n'), l => l.Contains("UI/cupboard") && l.Contains("template"));
    }
}
