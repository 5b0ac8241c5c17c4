/*
 * Checks the encrypted envelope around a save from both sides. What Encrypt produces must come
 * back through Decrypt and also through a decryption built here from PBKDF2 and AES-CBC, so a
 * layout change made in both methods at once still fails. Repeated encryptions of one text must
 * differ in their leading bytes, and bytes that are not a whole envelope must raise
 * SaveUnreadableException.
 */
using System.Security.Cryptography;
using System.Text;
using Kapso.Engine;

namespace Kapso.Engine.Tests.Save;

public class SaveEnvelopeTests
{
    const string PASSWORD = "pvoxtyelm!";

    /// <summary>
    /// The lengths sit around the block size: no bytes gives a 32-byte file, and the 16-byte text
    /// gains a whole block of padding, 16 + (16 / 16 + 1) * 16 = 48.
    /// </summary>
    public static TheoryData<string> plains => new()
    {
        "",
        "{}",
        "exactly sixteen!",
        "{\"g_coin\":{\"type\":\"int\",\"value\":120}}",
        "꾸벅꾸벅 고양이 🐱 café",
        new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(plains))]
    public void round_trip_and_layout_match_an_independent_decryption(string plain)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(plain);
        byte[] file = SaveEnvelope.Encrypt(bytes, PASSWORD);

        Assert.Equal(bytes, SaveEnvelope.Decrypt(file, PASSWORD));
        // 16 leading bytes, then whole AES blocks with PKCS #7 (always at least one byte of padding).
        Assert.Equal(16 + (bytes.Length / 16 + 1) * 16, file.Length);

        // Decrypted with the primitives directly: the leading bytes are the IV and the PBKDF2 salt.
        byte[] iv = file[..16];
#pragma warning disable SYSLIB0060 // the stream form on purpose: a second way to the same key
        using var kdf = new Rfc2898DeriveBytes(Encoding.UTF8.GetBytes(PASSWORD), iv, 100, HashAlgorithmName.SHA1);
#pragma warning restore SYSLIB0060
        using var aes = Aes.Create();
        aes.Key = kdf.GetBytes(16);
        Assert.Equal(bytes, aes.DecryptCbc(file.AsSpan(16), iv, PaddingMode.PKCS7));
    }

    [Fact]
    public void every_encryption_draws_fresh_leading_bytes()
    {
        byte[] plain = Encoding.UTF8.GetBytes("{\"level\":{\"type\":\"int\",\"value\":3}}");
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            byte[] file = SaveEnvelope.Encrypt(plain, PASSWORD);
            Assert.True(seen.Add(Convert.ToHexString(file, 0, 16)), "an IV came back twice");
        }
    }

    public static TheoryData<string, byte[]> damaged
    {
        get
        {
            // Forty bytes encrypt to 16 + 48 = 64. Cutting 5 off leaves 43 after the IV, and the
            // 35-byte plain text has 19 there; neither is a multiple of 16.
            byte[] good = SaveEnvelope.Encrypt(Encoding.UTF8.GetBytes(new string('a', 40)), PASSWORD);
            return new()
            {
                { "empty", Array.Empty<byte>() },
                { "only the IV", good[..16] },
                { "cut inside a block", good[..(good.Length - 5)] },
                { "plain text", Encoding.UTF8.GetBytes("{\"g_coin\":{\"type\":\"int\",\"value\":1}}") },
            };
        }
    }

    [Theory]
    [MemberData(nameof(damaged))]
    public void damaged_bytes_are_unreadable(string what, byte[] file)
    {
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Throws<SaveUnreadableException>(() => SaveEnvelope.Decrypt(file, PASSWORD));
    }
}
