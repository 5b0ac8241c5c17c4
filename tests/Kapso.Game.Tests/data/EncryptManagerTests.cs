/*
 * Pins down the text cipher from the outside: the bytes it produces, the text it gives back, and
 * what it does with input it cannot decrypt. The manager under test keeps its password, salt,
 * warning sink and resource loader in static state, so the constructor swaps in a recording sink
 * and resets the secrets, and Dispose puts things back. Output is Base64 of an 18-byte salt
 * followed by DES-CBC blocks. On failure Decrypt returns its input and sends one warning, which
 * the tests read from the recorded list.
 */
using System.Text;
using Kapso;

namespace Kapso.Game.Tests.data;

/// <summary>
/// The catalogue cipher: its layout must stay byte-compatible with the shipped assets, and
/// no failure may escape to the caller.
/// </summary>
public sealed class EncryptManagerTests : IDisposable
{
    /// <summary>
    /// Held here as a separate copy, so a change to the manager's default salt fails the layout
    /// tests. It is 18 ASCII characters, hence the 18 bytes cut off or added in the length checks.
    /// </summary>
    const string SALT = "qomvurtaxnibsefo!!";
    /// <summary>
    /// xUnit creates a new instance for each test case, so the list starts empty and the warning
    /// counts belong to one case.
    /// </summary>
    readonly List<string> warnings = new();
    readonly Action<string> previousWarn;
    readonly Func<string, string?> previousLoader;

    /// <summary>
    /// The current delegates are remembered before the sink is replaced; the other way round,
    /// Dispose would restore the test's own sink.
    /// </summary>
    public EncryptManagerTests()
    {
        previousWarn = EncryptManager.warn;
        previousLoader = EncryptManager.textResourceLoader;
        EncryptManager.warn = warnings.Add;
        EncryptManager.resetToDefaults();
    }

    /// <summary>
    /// Runs after a failed assertion too, so a password or salt set through configure does not
    /// carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        EncryptManager.warn = previousWarn;
        EncryptManager.textResourceLoader = previousLoader;
        EncryptManager.resetToDefaults();
    }

    /// <summary>
    /// Picked for the block edges and the encoding: no bytes, less than a block, exactly one 8-byte
    /// block, characters of several UTF-8 bytes, and a text of many blocks.
    /// </summary>
    public static TheoryData<string> texts => new()
    {
        "",
        "a",
        "exactly8",
        "{\"machine_list\":[{\"key\":\"cat\",\"price\":10}]}",
        "꾸벅꾸벅 고양이 🐱 — café",
        new string('x', 1000),
    };

    [Theory]
    [MemberData(nameof(texts))]
    public void roundTripGivesTheTextBack(string text)
    {
        string cipher = EncryptManager.Encrypt(text, EncryptManager.PW);
        Assert.NotEqual(text, cipher);
        Assert.Equal(text, EncryptManager.Decrypt(cipher, EncryptManager.PW));
        Assert.Empty(warnings);
    }

    [Fact]
    public void emptyTextIsTheSaltAndOnePaddingBlock()
    {
        string cipher = EncryptManager.Encrypt("", EncryptManager.PW);
        // 18 salt bytes and one 8-byte padding block make 26 bytes, and Base64 turns each started
        // group of 3 into 4 characters: 9 groups, 36 characters.
        Assert.Equal(36, cipher.Length);
        byte[] bytes = Convert.FromBase64String(cipher);
        Assert.Equal(26, bytes.Length);
        Assert.Equal(Encoding.UTF8.GetBytes(SALT), bytes[..18]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1234567")]
    [InlineData("12345678")]
    [InlineData("123456789")]
    [InlineData("가나다")]        // 9 UTF-8 bytes from 3 characters
    [InlineData("🐱🐱")]          // 8 bytes
    public void outputLengthFollowsTheBlockRule(string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        byte[] bytes = Convert.FromBase64String(EncryptManager.Encrypt(text, EncryptManager.PW));
        // PKCS7 adds at least one byte, so a full block brings another one: 7 bytes give 18 + 8 =
        // 26, while 8 and 9 both give 18 + 16 = 34. Counting characters instead of UTF-8 bytes
        // would wrongly give 26 for the three Korean letters.
        Assert.Equal(18 + 8 * (n / 8 + 1), bytes.Length);
    }

    [Fact]
    public void cipherTextIsOneLineOfStandardBase64AndRepeats()
    {
        // Long enough to reveal line wrapping: 400 bytes become 18 + 408 = 426, which is 568
        // Base64 characters.
        string text = new string('k', 400);
        string first = EncryptManager.Encrypt(text, EncryptManager.PW);
        Assert.DoesNotContain('\n', first);
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", first);
        // Salt and IV are fixed, so the build's output only changes with its source.
        Assert.Equal(first, EncryptManager.Encrypt(text, EncryptManager.PW));
    }

    [Fact]
    public void knownKeyDerivationDecryptsAnIndependentlyBuiltAsset()
    {
        // Built by hand from the documented layout (PBKDF2-HMAC-SHA1, 555 rounds, DES-CBC,
        // IV = first 8 salt bytes), not by Encrypt, so a change to either side shows up.
        byte[] salt = Encoding.UTF8.GetBytes(SALT);
        // The last argument asks for 8 bytes, the size of a DES key.
        byte[] key = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes("pvoxtyelm!"), salt, 555, System.Security.Cryptography.HashAlgorithmName.SHA1, 8);
#pragma warning disable CA5351
        using var des = System.Security.Cryptography.DES.Create();
#pragma warning restore CA5351
        // Has to be set before encrypting, since a DES object without a key makes up a random one.
        des.Key = key;
        byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes("{\"att_list\":[]}"), salt[..8],
            System.Security.Cryptography.PaddingMode.PKCS7);
        string asset = Convert.ToBase64String(salt.Concat(cipher).ToArray());
        Assert.Equal(asset, EncryptManager.Encrypt("{\"att_list\":[]}", EncryptManager.PW));
        Assert.Equal("{\"att_list\":[]}", EncryptManager.Decrypt(asset, EncryptManager.PW));
    }

    [Fact]
    public void aLeadingByteOrderMarkIsDropped()
    {
        // Assets saved by editors that write a BOM still map onto the records.
        string cipher = EncryptManager.Encrypt("\uFEFF{\"att_list\":[]}", EncryptManager.PW);
        Assert.Equal("{\"att_list\":[]}", EncryptManager.Decrypt(cipher, EncryptManager.PW));
    }

    /// <summary>
    /// Braces and quotes are outside the Base64 alphabet, so this text cannot be decoded as a
    /// cipher and has to come back as it went in.
    /// </summary>
    [Fact]
    public void plainJsonPassesThroughDecryptWithOneWarning()
    {
        const string json = "{\"bm_list\":[{\"name\":\"com.brimlowe.kapso.gc.b\"}]}";
        Assert.Equal(json, EncryptManager.Decrypt(json, EncryptManager.PW));
        Assert.Single(warnings);
        Assert.StartsWith("Decrypt Exception: ", warnings[0]);
    }

    /// <summary>
    /// In the cut case 16 characters encrypt to 18 + 24 = 42 bytes; keeping 30 leaves 12 after the
    /// salt, one and a half blocks. The wrong password gives the same result on every run because
    /// salt and IV are fixed.
    /// </summary>
    public static TheoryData<string, string> undecryptable => new()
    {
        // another password: fails on the padding check
        { "wrong password", EncryptManager.Encrypt("{\"toy_list\":[]}", "not-the-password") },
        // shorter than the salt: nothing left to decrypt
        { "too short", Convert.ToBase64String(new byte[] { 1, 2, 3 }) },
        // a ciphertext that is not a whole number of blocks
        { "cut block", Convert.ToBase64String(Convert.FromBase64String(EncryptManager.Encrypt("0123456789abcdef", "pvoxtyelm!"))[..30]) },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(undecryptable))]
    public void anUndecryptableTextComesBackUnchanged(string why, string input)
    {
        Assert.Equal(input, EncryptManager.Decrypt(input, EncryptManager.PW));
        // Written as a condition rather than Assert.Single so that a failure prints which case it
        // was.
        Assert.True(warnings.Count == 1, why);
        Assert.StartsWith("Decrypt Exception: ", warnings[0]);
    }

    [Fact]
    public void decryptReadsTheSaltFromTheData()
    {
        // An asset made with another salt still decrypts: only the password has to match.
        Assert.True(EncryptManager.configure("pvoxtyelm!", "another-salt-text!"));
        string cipher = EncryptManager.Encrypt("{\"alba_list\":[]}", "pvoxtyelm!");
        // Puts the default salt back before decrypting, so success shows that the salt was taken
        // from the front of the data and not from the settings.
        EncryptManager.resetToDefaults();
        Assert.Equal("{\"alba_list\":[]}", EncryptManager.Decrypt(cipher, EncryptManager.PW));
    }

    [Fact]
    public void configuredSecretsAreUsedAndNeverLogged()
    {
        const string secret = "s3cret-from-settings";
        Assert.True(EncryptManager.configure(secret, "settings-salt-1234"));
        Assert.Equal(secret, EncryptManager.PW);
        Assert.Equal(Encoding.UTF8.GetBytes("settings-salt-1234"), EncryptManager.GetIV());

        string cipher = EncryptManager.Encrypt("{}", EncryptManager.PW);
        Assert.Equal(Encoding.UTF8.GetBytes("settings-salt-1234"), Convert.FromBase64String(cipher)[..18]);
        Assert.Equal("{}", EncryptManager.Decrypt(cipher, secret));

        // A wrong password returns the cipher unchanged and also produces a warning for the log
        // check below.
        Assert.Equal(cipher, EncryptManager.Decrypt(cipher, secret + "x"));
        // An empty password and a too short salt are both refused with false, and the password
        // configured earlier stays in force.
        Assert.False(EncryptManager.configure("", "settings-salt-1234"));
        Assert.False(EncryptManager.configure(secret, "short"));
        Assert.Equal(secret, EncryptManager.PW);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(warnings);
        Assert.All(warnings, w => Assert.DoesNotContain(secret, w));
    }

    [Fact]
    public void getIvIsAFreshCopyOfTheSalt()
    {
        byte[] iv = EncryptManager.GetIV();
        Assert.Equal(Encoding.UTF8.GetBytes(SALT), iv);
        // Spoils the returned array; if it were the manager's own, the next call would hand out
        // the changed byte.
        iv[0] = 0;
        Assert.Equal((byte)SALT[0], EncryptManager.GetIV()[0]);
    }

    [Fact]
    public void decryptDataReadsTheEncResource()
    {
        var asked = new List<string>();
        string cipher = EncryptManager.Encrypt("{\"att_list\":[]}", EncryptManager.PW);
        // Notes the names asked for and knows only one resource. The null for the other must come
        // out of decryptData as an empty string with a warning naming it.
        EncryptManager.textResourceLoader = name => { asked.Add(name); return name == "attendance_enc" ? cipher : null; };

        Assert.Same(EncryptManager.getInstance(), EncryptManager.getInstance());
        Assert.Equal("{\"att_list\":[]}", EncryptManager.getInstance().decryptData("attendance"));
        Assert.Equal("", EncryptManager.getInstance().decryptData("toy"));
        // Shows the added suffix, the order, and that each resource was asked for once.
        Assert.Equal(["attendance_enc", "toy_enc"], asked);
        Assert.Single(warnings);
        Assert.Contains("toy_enc", warnings[0]);
    }
}
