/*
 * Turns a catalogue file into cipher text and back on the command line. Both commands load their
 * one argument through CatalogueFile.read, which reports its own errors, then call EncryptManager
 * with the same password. Results go to stdout and messages to stderr, so stdout can be piped.
 * EncryptManager.warn is shared static state: it is swapped around a cipher call and put back in a
 * finally block.
 */
using System.Text;

namespace Kapso.Tools;

/// <summary>Prints the catalogue cipher text of a file: one line of Base64.</summary>
public sealed class CatalogueEncryptCommand : IToolCommand
{
    public string name => "catalogue-encrypt";
    public string usage => "catalogue-encrypt FILE";
    public string summary => "print FILE's text encrypted with the catalogue cipher";

    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // False covers both a wrong argument count and an unreadable file; the count tells them
        // apart, giving exit code 2 or 1.
        if (!CatalogueFile.read(name, args, stderr, out string text, utf8Only: true)) return args.Length == 1 ? 1 : 2;
        string cipher = CatalogueFile.withWarnings(stderr, () => EncryptManager.Encrypt(text, EncryptManager.PW));
        // Getting the input back unchanged counts as failure. Empty text is exempt from this test.
        if (cipher == text && text.Length > 0)
        {
            stderr.WriteLine($"{name}: could not encrypt {args[0]}");
            return 1;
        }
        stdout.WriteLine(cipher);
        return 0;
    }
}

/// <summary>Prints the plain text of a catalogue cipher file (a built NAME_enc.txt).</summary>
public sealed class CatalogueDecryptCommand : IToolCommand
{
    public string name => "catalogue-decrypt";
    public string usage => "catalogue-decrypt FILE";
    public string summary => "print the plain text of a catalogue cipher file";

    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!CatalogueFile.read(name, args, stderr, out string text)) return args.Length == 1 ? 1 : 2;
        // Trimming drops the line end that catalogue-encrypt prints. The comparison below needs
        // this trimmed string, since that is what the cipher was given.
        string cipherText = text.Trim();
        var warnings = new List<string>();
        var previous = EncryptManager.warn;
        // Warnings are held back because the first one becomes the reason in the failure message;
        // after a success they are all printed.
        EncryptManager.warn = m => warnings.Add(m);
        string plain;
        try { plain = EncryptManager.Decrypt(cipherText, EncryptManager.PW); }
        finally { EncryptManager.warn = previous; }
        // The cipher hands its input back when it cannot decrypt it (a plain file, a damaged
        // one, another password); that is not a result to print as if it were the catalogue.
        if (plain == cipherText)
        {
            string why = warnings.Count > 0 ? " (" + warnings[0].ReplaceLineEndings(" ") + ")" : "";
            stderr.WriteLine($"{name}: {args[0]} is not catalogue cipher text for this password{why}");
            return 1;
        }
        foreach (var w in warnings) stderr.WriteLine(w.ReplaceLineEndings(" "));
        stdout.Write(plain);
        if (!plain.EndsWith('\n')) stdout.WriteLine();
        return 0;
    }
}

static class CatalogueFile
{
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// On false the message is already written and text must not be used. With utf8Only, input that
    /// could not be restored exactly after encryption is refused.
    /// </summary>
    public static bool read(string command, string[] args, TextWriter stderr, out string text, bool utf8Only = false)
    {
        text = "";
        if (args.Length != 1)
        {
            stderr.WriteLine($"usage: Kapso.Tools {command} FILE");
            return false;
        }
        try
        {
            if (Directory.Exists(args[0]))
            {
                stderr.WriteLine($"{command}: {args[0]} is a folder, not a file");
                return false;
            }
            byte[] bytes = File.ReadAllBytes(args[0]);
            try { text = strictUtf8.GetString(bytes); }
            catch (DecoderFallbackException)
            {
                if (utf8Only)
                {
                    stderr.WriteLine($"{command}: {args[0]} is not UTF-8 text; nothing was encrypted");
                    return false;
                }
                // Invalid bytes become U+FFFD here, so the caller's cipher check decides what to
                // report.
                text = Encoding.UTF8.GetString(bytes);
            }
            // GetString keeps a byte order mark, which would otherwise be passed on as the first
            // character.
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            // NUL is valid UTF-8, so the strict decoder lets it through.
            if (utf8Only && text.Contains('\0'))
            {
                stderr.WriteLine($"{command}: {args[0]} is binary, not text; nothing was encrypted");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{command}: cannot read {args[0]}: {e.Message}");
            return false;
        }
    }

    /// <summary>Runs a cipher call with its warnings sent to this command's error stream.</summary>
    public static string withWarnings(TextWriter stderr, Func<string> call)
    {
        var previous = EncryptManager.warn;
        EncryptManager.warn = m => stderr.WriteLine(m);
        try { return call(); }
        finally { EncryptManager.warn = previous; }
    }
}
