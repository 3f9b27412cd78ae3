using System.Buffers;
using System.Buffers.Binary;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace TarvGames.SaveSystem;

/// <summary>
/// Turns a plain file into an encrypted container protected by a pass phrase, and back.
/// <para>Container: a 16-byte initialisation vector and a 16-byte salt in the clear, then the
/// AES-256-CBC (PKCS#7) ciphertext of the record: content length N (signed 64-bit), the tag
/// <see cref="FcTag"/> (unsigned 64-bit), the N content bytes and the SHA-256 digest of the content.
/// Integers are little-endian. The key is PBKDF2-HMAC-SHA1 of the UTF-8 pass phrase with the
/// salt, 1000 iterations, 32 bytes.</para>
/// Files are streamed through one buffer of <see cref="BufferSize"/> bytes, so memory use does not
/// grow with the file. Both operations replace whatever the output file held before.
/// </summary>
public static class Encryption
{
#pragma warning disable IDE1006 // the container's names, kept as the save code and its tests know them
    /// <summary>The file tag written into every container; a different value after decryption means a wrong pass phrase or a damaged file.</summary>
    public const ulong FcTag = 0x4D53_5452_5341_5645;

    /// <summary>Size in bytes of the copy buffer (128 KiB).</summary>
    public const int BufferSize = 131072;
#pragma warning restore IDE1006

    private const int IV_SIZE = 16;
    private const int SALT_SIZE = 16;
    private const int HEAD_SIZE = 16;
    private const int DIGEST_SIZE = 32;
    private const int KEY_SIZE = 32;
    private const int ITERATIONS = 1000;

    private const string DESTROYED = "File destroyed";
    private const string SIZE_MISMATCH = "File size mismatch";

    /// <summary>Encrypts the file at <paramref name="inFile"/> into a container at <paramref name="outFile"/>.</summary>
    /// <remarks>File-system and cipher errors propagate. An existing output file is truncated first.</remarks>
    public static void EncryptFile(string inFile, string outFile, string password)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        using var output = new FileStream(outFile, FileMode.Create, FileAccess.Write, FileShare.None);
        Encrypt(input, output, password);
    }

    /// <summary>Decrypts the container at <paramref name="inFile"/> into the plain file <paramref name="outFile"/>.</summary>
    /// <remarks>
    /// Throws <see cref="CryptoHelpException"/> when the container fails a check; the cipher layer's
    /// error when the ciphertext is not whole blocks or its padding is bad; file-system errors as they
    /// come. The output file exists afterwards whatever failed, truncated first, and may hold the
    /// content decrypted before a failed check.
    /// </remarks>
    public static void DecryptFile(string inFile, string outFile, string password)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        using var output = new FileStream(outFile, FileMode.Create, FileAccess.Write, FileShare.None);
        Decrypt(input, output, password);
    }

    /// <summary>Writes the container of everything <paramref name="input"/> holds (from its start) to <paramref name="output"/>.</summary>
    internal static void Encrypt(Stream input, Stream output, string password)
    {
        long length = input.Length;
        Span<byte> ivAndSalt = stackalloc byte[IV_SIZE + SALT_SIZE];
        RandomNumberGenerator.Fill(ivAndSalt);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using Aes aes = CreateRijndael(password, ivAndSalt.Slice(IV_SIZE, SALT_SIZE));
            aes.IV = ivAndSalt[..IV_SIZE].ToArray();
            output.Write(ivAndSalt);

            using ICryptoTransform encryptor = aes.CreateEncryptor();
            using var crypto = new CryptoStream(output, encryptor, CryptoStreamMode.Write, leaveOpen: true);
            using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

            Span<byte> head = stackalloc byte[HEAD_SIZE];
            BinaryPrimitives.WriteInt64LittleEndian(head, length);
            BinaryPrimitives.WriteUInt64LittleEndian(head[8..], FcTag);
            crypto.Write(head);

            int read;
            while ((read = input.Read(buffer, 0, BufferSize)) > 0)
            {
                crypto.Write(buffer, 0, read);
                hasher.AppendData(buffer, 0, read);
            }

            Span<byte> digest = stackalloc byte[DIGEST_SIZE];
            hasher.GetHashAndReset(digest);
            crypto.Write(digest);
            crypto.FlushFinalBlock();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Decrypts the container read from <paramref name="input"/> into <paramref name="output"/>.</summary>
    internal static void Decrypt(Stream input, Stream output, string password)
    {
        // A short head is not caught here: a cut-off container fails below, in the cipher or the checks.
        Span<byte> ivAndSalt = stackalloc byte[IV_SIZE + SALT_SIZE];
        input.ReadAtLeast(ivAndSalt, ivAndSalt.Length, throwOnEndOfStream: false);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using Aes aes = CreateRijndael(password, ivAndSalt.Slice(IV_SIZE, SALT_SIZE));
            aes.IV = ivAndSalt[..IV_SIZE].ToArray();
            using ICryptoTransform decryptor = aes.CreateDecryptor();
            using var crypto = new CryptoStream(input, decryptor, CryptoStreamMode.Read, leaveOpen: true);
            using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

            Span<byte> head = stackalloc byte[HEAD_SIZE];
            crypto.ReadExactly(head);
            long length = BinaryPrimitives.ReadInt64LittleEndian(head);
            ulong tag = BinaryPrimitives.ReadUInt64LittleEndian(head[8..]);
            if (tag != FcTag) throw new CryptoHelpException(DESTROYED);

            // A decrypting stream may return less than asked for before its end, so every read
            // fills its share completely unless the data runs out.
            long total = 0;
            long fullReads = length / BufferSize;
            int rest = (int)(length % BufferSize);
            for (long i = 0; i < fullReads; i++)
            {
                int r = crypto.ReadAtLeast(buffer.AsSpan(0, BufferSize), BufferSize, throwOnEndOfStream: false);
                output.Write(buffer, 0, r);
                hasher.AppendData(buffer, 0, r);
                total += r;
                if (r < BufferSize) break;
            }
            if (rest > 0 && total == fullReads * BufferSize)
            {
                int r = crypto.ReadAtLeast(buffer.AsSpan(0, rest), rest, throwOnEndOfStream: false);
                output.Write(buffer, 0, r);
                hasher.AppendData(buffer, 0, r);
                total += r;
            }
            output.Flush();

            Span<byte> computed = stackalloc byte[DIGEST_SIZE];
            hasher.GetHashAndReset(computed);
            Span<byte> stored = stackalloc byte[DIGEST_SIZE];
            int got = crypto.ReadAtLeast(stored, DIGEST_SIZE, throwOnEndOfStream: false);
            if (got < DIGEST_SIZE || !CheckByteArrays(stored, computed)) throw new CryptoHelpException(DESTROYED);

            // Nothing may follow the digest: reading on reaches the end, which also checks the padding.
            if (crypto.Read(stored[..1]) != 0) throw new CryptoHelpException(DESTROYED);

            if (length != total) throw new CryptoHelpException(SIZE_MISMATCH);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>True when both sequences have the same length and the same bytes.</summary>
    private static bool CheckByteArrays(ReadOnlySpan<byte> b1, ReadOnlySpan<byte> b2)
        => b1.Length == b2.Length && CryptographicOperations.FixedTimeEquals(b1, b2);

    /// <summary>AES-256 in CBC mode with PKCS#7 padding, keyed from the pass phrase and the salt.</summary>
    private static Aes CreateRijndael(string password, ReadOnlySpan<byte> salt)
    {
        byte[] passwordBytes = Encoding.UTF8.GetBytes(password);
        Span<byte> key = stackalloc byte[KEY_SIZE];
        Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, key, ITERATIONS, HashAlgorithmName.SHA1);
        var aes = Aes.Create();
        aes.KeySize = KEY_SIZE * 8;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key.ToArray();
        CryptographicOperations.ZeroMemory(key);
        CryptographicOperations.ZeroMemory(passwordBytes);
        return aes;
    }
}
