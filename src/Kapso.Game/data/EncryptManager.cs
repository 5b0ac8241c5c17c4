using System.Security.Cryptography;
using System.Text;

namespace Kapso;

/// <summary>
/// The catalogue cipher. The five catalogue assets ship as Base64 text holding the salt
/// followed by the DES-CBC ciphertext (PKCS #7) of their JSON, keyed by PBKDF2-HMAC-SHA1
/// over the password and the salt. The game only ever decrypts; the content build
/// encrypts the plain sources under content/catalogue/ with the same code.
/// </summary>
/// <remarks>
/// This file is also compiled into the content builder, so it may use nothing but the base
/// library. Neither direction ever throws to its caller: a failure logs a warning (never
/// with the password in it) and hands the input back unchanged, which lets a plain JSON
/// asset pass straight through <see cref="Decrypt"/>.
/// </remarks>
public class EncryptManager
{
    /// <summary>Default password; the shipped assets were made with it. Replaced from the settings file.</summary>
    public const string DEFAULT_PW = "pvoxtyelm!";
    /// <summary>Default salt string; its UTF-8 bytes are the salt and the source of the IV.</summary>
    public const string DEFAULT_SALT = "qomvurtaxnibsefo!!";
    public const int Iterations = 555;

    const int DES_BLOCK = 8;

    /// <summary>The password of the catalogue cipher (and of the save file). A setting; see <see cref="configure"/>.</summary>
    public static string PW { get; set; } = DEFAULT_PW;
    static string strSalt = DEFAULT_SALT;

    /// <summary>
    /// Editor-only: the folder holding the plain catalogue JSON files (for <see cref="getFilePath"/>).
    /// The content build points it at content/catalogue/.
    /// </summary>
    public static string DATA_PATH { get; set; } = "content/catalogue";

    /// <summary>Editor-only: the folder under which <see cref="encryptBeforeBuild"/> writes "Resources/NAME_enc.txt".</summary>
    public static string BUILD_PATH { get; set; } = "build/gen/content";

    /// <summary>
    /// Where the cipher's warnings go. Standard error until the game hands it its developer log.
    /// </summary>
    public static Action<string> warn { get; set; } = message => Console.Error.WriteLine(message);

    /// <summary>
    /// Reads a text resource by name ("machine_enc"), or returns null when there is none.
    /// By default it reads content/Resources/NAME.txt beside the program; the game swaps in
    /// its resource loader.
    /// </summary>
    public static Func<string, string?> textResourceLoader { get; set; } = defaultTextResource;

    static EncryptManager? self;

    EncryptManager() { }

    public static EncryptManager getInstance() => self ??= new EncryptManager();

    /// <summary>
    /// Sets the password and the salt string from the game's settings. An empty password or a
    /// salt shorter than one DES block (the IV is taken from it) is refused with a warning and
    /// the previous values stay. Returns whether the values were taken.
    /// </summary>
    public static bool configure(string pw, string salt)
    {
        if (string.IsNullOrEmpty(pw))
        {
            warn("EncryptManager: the catalogue password setting is empty; keeping the previous one");
            return false;
        }
        if (salt == null || Encoding.UTF8.GetByteCount(salt) < DES_BLOCK)
        {
            warn($"EncryptManager: the catalogue salt setting must be at least {DES_BLOCK} bytes; keeping the previous one");
            return false;
        }
        PW = pw;
        strSalt = salt;
        return true;
    }

    /// <summary>Puts the password and salt back to the values the shipped assets were made with.</summary>
    public static void resetToDefaults()
    {
        PW = DEFAULT_PW;
        strSalt = DEFAULT_SALT;
    }

    /// <summary>A fresh array with the UTF-8 bytes of the salt string (18 bytes by default).</summary>
    public static byte[] GetIV() => Encoding.UTF8.GetBytes(strSalt);

    /// <summary>Loads the text resource NAME_enc and decrypts it with <see cref="PW"/>.</summary>
#pragma warning disable CA1822 // reached through getInstance(), as the start-up calls it
    public string decryptData(string file)
    {
        string? text = null;
        try { text = textResourceLoader(file + "_enc"); }
        catch (Exception e) { warn($"Decrypt Exception: cannot read the catalogue asset {file}_enc: {e.Message}"); }
        if (text == null)
        {
            // Nothing to decrypt: an empty text fails the JSON mapping, which stops start-up.
            if (file != null) warn($"Decrypt Exception: the catalogue asset {file}_enc is missing");
            return "";
        }
        return Decrypt(text, PW);
    }
#pragma warning restore CA1822

    public static string Encrypt(string strPlain, string password)
    {
        try
        {
            byte[] salt = GetIV();
            byte[] key = deriveKey(password, salt);
            byte[] iv = salt.AsSpan(0, DES_BLOCK).ToArray();
            byte[] cipher;
            using (var des = newDes(key))
                cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(strPlain), iv, PaddingMode.PKCS7);
            var buffer = new byte[salt.Length + cipher.Length];
            salt.CopyTo(buffer, 0);
            cipher.CopyTo(buffer, salt.Length);
            return Convert.ToBase64String(buffer);
        }
        catch (Exception e)
        {
            warn("Encrypt Exception: " + e.Message);
            return strPlain;
        }
    }

    public static string Decrypt(string strEncript, string password)
    {
        try
        {
            byte[] data = Convert.FromBase64String(strEncript);
            // The salt travels with the data, as many bytes as our salt string has (18 for the
            // shipped assets); an input shorter than a salt keeps the rest of
            // our own salt, and the (then empty) ciphertext fails on its padding below.
            byte[] salt = GetIV();
            int saltRead = Math.Min(salt.Length, data.Length);
            Array.Copy(data, salt, saltRead);
            byte[] key = deriveKey(password, salt);
            byte[] iv = salt.AsSpan(0, DES_BLOCK).ToArray();
            byte[] plain;
            using (var des = newDes(key))
                plain = des.DecryptCbc(data.AsSpan(saltRead), iv, PaddingMode.PKCS7);
            int start = plain.Length >= 3 && plain[0] == 0xEF && plain[1] == 0xBB && plain[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(plain, start, plain.Length - start);
        }
        catch (Exception e)
        {
            warn("Decrypt Exception: " + e.Message);
            return strEncript;
        }
    }

    /// <summary>Editor-only: the plain JSON file of a catalogue asset.</summary>
    public static string getFilePath(string file) => Path.Combine(DATA_PATH, file + ".json");

    /// <summary>
    /// Editor-only: encrypts each named catalogue file into BUILD_PATH/Resources/NAME_enc.txt.
    /// The content build uses its own incremental step; this is the one-shot form for a
    /// developer's machine.
    /// </summary>
    public static void encryptBeforeBuild(string[] fileList)
    {
        string folder = Path.Combine(BUILD_PATH, "Resources");
        Directory.CreateDirectory(folder);
        foreach (var name in fileList)
        {
            string plain = File.ReadAllText(getFilePath(name), Encoding.UTF8);
            File.WriteAllText(Path.Combine(folder, name + "_enc.txt"), Encrypt(plain, PW));
        }
    }

    static byte[] deriveKey(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, DES_BLOCK);

    // DES is what the shipped assets and save files were written with; the format is fixed.
#pragma warning disable CA5351
    static DES newDes(byte[] key)
    {
        var des = DES.Create();
        des.Key = key;
        return des;
    }
#pragma warning restore CA5351

    static string? defaultTextResource(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", "Resources");
        foreach (var ext in new[] { ".txt", ".json" })
        {
            string path = Path.Combine(folder, name + ext);
            if (File.Exists(path)) return File.ReadAllText(path, Encoding.UTF8);
        }
        return null;
    }
}
