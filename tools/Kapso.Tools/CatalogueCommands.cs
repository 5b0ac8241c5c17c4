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
        if (!CatalogueFile.read(name, args, stderr, out string text)) return args.Length == 1 ? 1 : 2;
        string cipher = CatalogueFile.withWarnings(stderr, () => EncryptManager.Encrypt(text, EncryptManager.PW));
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
        string cipherText = text.Trim();
        string plain = CatalogueFile.withWarnings(stderr, () => EncryptManager.Decrypt(cipherText, EncryptManager.PW));
        // The cipher hands its input back when it cannot decrypt it (a plain file, a damaged
        // one, another password); that is not a result to print as if it were the catalogue.
        if (plain == cipherText)
        {
            stderr.WriteLine($"{name}: {args[0]} is not catalogue cipher text for this password");
            return 1;
        }
        stdout.Write(plain);
        if (!plain.EndsWith('\n')) stdout.WriteLine();
        return 0;
    }
}

static class CatalogueFile
{
    public static bool read(string command, string[] args, TextWriter stderr, out string text)
    {
        text = "";
        if (args.Length != 1)
        {
            stderr.WriteLine($"usage: Kapso.Tools {command} FILE");
            return false;
        }
        try
        {
            text = File.ReadAllText(args[0], Encoding.UTF8);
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
