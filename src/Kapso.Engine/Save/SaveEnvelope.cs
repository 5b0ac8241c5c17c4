using System.Security.Cryptography;
using System.Text;

namespace Kapso.Engine;

/// <summary>
/// The save file's envelope: 16 fresh random bytes, then the AES-128-CBC (PKCS #7) encryption of
/// the plain document. The 16 leading bytes are both the initialisation vector and the salt of
/// the key: the first 16 bytes of PBKDF2-HMAC-SHA1 over the password's UTF-8 bytes, 100 rounds.
/// The layout is fixed: files written by earlier versions of the game must keep reading.
/// </summary>
public static class SaveEnvelope
{
    public const int IV_SIZE = 16;
    public const int KEY_SIZE = 16;
    public const int ITERATIONS = 100;
    const int BLOCK = 16;

    /// <summary>Encrypts the plain bytes under a fresh random IV (never reused between writes).</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> plain, string password)
    {
        Span<byte> iv = stackalloc byte[IV_SIZE];
        RandomNumberGenerator.Fill(iv);
        return Encrypt(plain, password, iv);
    }

    /// <summary>Encrypts under a given IV; only tests pin the IV.</summary>
    internal static byte[] Encrypt(ReadOnlySpan<byte> plain, string password, ReadOnlySpan<byte> iv)
    {
        var output = new byte[EncryptedLength(plain.Length)];
        EncryptTo(plain, password, iv, output);
        return output;
    }

    /// <summary>The size of the envelope of a plain document of the given size.</summary>
    public static int EncryptedLength(int plainLength) => IV_SIZE + (plainLength / BLOCK + 1) * BLOCK;

    /// <summary>
    /// Encrypts into a caller's buffer (at least <see cref="EncryptedLength"/> bytes) under a fresh
    /// IV, so a save reuses its buffers; returns the bytes written.
    /// </summary>
    public static int EncryptTo(ReadOnlySpan<byte> plain, string password, Span<byte> destination)
    {
        Span<byte> iv = stackalloc byte[IV_SIZE];
        RandomNumberGenerator.Fill(iv);
        return EncryptTo(plain, password, iv, destination);
    }

    static int EncryptTo(ReadOnlySpan<byte> plain, string password, ReadOnlySpan<byte> iv, Span<byte> destination)
    {
        if (iv.Length != IV_SIZE) throw new ArgumentException("the IV is 16 bytes", nameof(iv));
        int length = EncryptedLength(plain.Length);
        if (destination.Length < length) throw new ArgumentException("the destination is too small", nameof(destination));
        using var aes = CreateAes(password, iv);
        iv.CopyTo(destination);
        int written = aes.EncryptCbc(plain, iv, destination[IV_SIZE..], PaddingMode.PKCS7);
        return IV_SIZE + written;
    }

    /// <summary>
    /// Decrypts a whole file. Throws <see cref="SaveUnreadableException"/> when the bytes are not an
    /// envelope made with this password (too short, not whole blocks, bad padding).
    /// </summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> file, string password)
    {
        if (file.Length < IV_SIZE + BLOCK || (file.Length - IV_SIZE) % BLOCK != 0)
            throw new SaveUnreadableException($"the file is {file.Length} bytes, not an IV followed by whole cipher blocks");
        var iv = file[..IV_SIZE];
        using var aes = CreateAes(password, iv);
        try
        {
            return aes.DecryptCbc(file[IV_SIZE..], iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            // A wrong password or damaged bytes end in a padding that does not check out.
            throw new SaveUnreadableException("the file does not decrypt (" + e.Message + ")", e);
        }
    }

    /// <summary>The AES key for a password and the file's 16 leading bytes.</summary>
    public static byte[] DeriveKey(string password, ReadOnlySpan<byte> salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, ITERATIONS, HashAlgorithmName.SHA1, KEY_SIZE);

    static Aes CreateAes(string password, ReadOnlySpan<byte> salt)
    {
        var aes = Aes.Create();
        aes.Key = DeriveKey(password, salt);
        return aes;
    }
}

/// <summary>The save file (or a plain document) cannot be read: it does not decrypt or does not parse.</summary>
public sealed class SaveUnreadableException : Exception
{
    public SaveUnreadableException(string message) : base(message) { }
    public SaveUnreadableException(string message, Exception inner) : base(message, inner) { }
}
