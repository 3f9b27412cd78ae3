/*
 * Pins down the encrypted container: 16 bytes of IV, 16 of salt, then an AES-CBC ciphertext. The
 * encrypted record holds the content's length in 8 bytes, an 8-byte tag, the content and its
 * 32-byte SHA-256 digest. The tests check the layout by decrypting it by hand, then how content is
 * copied, and then how wrong phrases, changed bytes and wrong lengths fail. They work on named
 * files in a temp folder made for each test case, and EncryptBytes leaves its container in "box"
 * for the steps after it.
 */
using System.IO;
using System.Security.Cryptography;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

public sealed class EncryptionTests : IDisposable
{
    private const string PASS = SaveTest.PASS;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "muster-enc-" + Guid.NewGuid().ToString("N"));

    public EncryptionTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string PathOf(string file) => Path.Combine(_dir, file);

    /// <summary>
    /// The same length and seed give the same bytes, so a failing case can be repeated.
    /// </summary>
    private static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Returns a copy of the container; a test that changes the copy must write it back to "box"
    /// before decrypting the file.
    /// </summary>
    private byte[] EncryptBytes(byte[] content)
    {
        File.WriteAllBytes(PathOf("plain"), content);
        Encryption.EncryptFile(PathOf("plain"), PathOf("box"), PASS);
        return File.ReadAllBytes(PathOf("box"));
    }

    /// <summary>
    /// The size is 32 plus the record, length + 48, padded up to the next multiple of 16 with at
    /// least one byte. For 15 the record is 63, padded to 64, which gives 96; for 16 it is 64
    /// already, so a whole block is added and the size is 112.
    /// </summary>
    [Theory]
    [InlineData(0, 96)]
    [InlineData(4, 96)]
    [InlineData(15, 96)]
    [InlineData(16, 112)]
    [InlineData(131072, 131168)]
    [InlineData(131073, 131168)]
    [InlineData(3 * 131072 + 77, 393376)]
    public void A_container_has_the_format_size_and_decrypts_to_its_content(int length, int containerSize)
    {
        byte[] content = Content(length, length);
        byte[] box = EncryptBytes(content);

        Assert.Equal(containerSize, box.Length);
        Assert.Equal(0, (box.Length - 32) % 16);

        // The record, decrypted by hand with the key the format prescribes.
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(PASS), box.AsSpan(16, 16), 1000, HashAlgorithmName.SHA1, 32);
        using Aes aes = Aes.Create();
        // The 32-byte key selects AES-256.
        aes.Key = key;
        // The IV is read from bytes 0 to 15 and the ciphertext from 32 on. Removing the padding
        // leaves exactly 48 bytes more than the content.
        byte[] record = aes.DecryptCbc(box.AsSpan(32), box.AsSpan(0, 16), PaddingMode.PKCS7);
        Assert.Equal(16 + length + 32, record.Length);
        Assert.Equal(length, BitConverter.ToInt64(record, 0));
        Assert.Equal(Encryption.FcTag, BitConverter.ToUInt64(record, 8));
        Assert.Equal(content, record.AsSpan(16, length).ToArray());
        Assert.Equal(SHA256.HashData(content), record.AsSpan(16 + length).ToArray());

        Encryption.DecryptFile(PathOf("box"), PathOf("out"), PASS);
        Assert.Equal(content, File.ReadAllBytes(PathOf("out")));
    }

    [Fact]
    public void Two_encryptions_of_one_file_differ_in_every_part_and_both_decrypt()
    {
        byte[] content = Content(40, 1);
        byte[] first = EncryptBytes(content);
        byte[] second = EncryptBytes(content);

        // IV and salt are new for each call, so equal content under one phrase gives different
        // ciphertext.
        Assert.NotEqual(first.AsSpan(0, 16).ToArray(), second.AsSpan(0, 16).ToArray());
        Assert.NotEqual(first.AsSpan(16, 16).ToArray(), second.AsSpan(16, 16).ToArray());
        Assert.NotEqual(first.AsSpan(32).ToArray(), second.AsSpan(32).ToArray());
        foreach (byte[] box in new[] { first, second })
        {
            File.WriteAllBytes(PathOf("box"), box);
            Encryption.DecryptFile(PathOf("box"), PathOf("out"), PASS);
            Assert.Equal(content, File.ReadAllBytes(PathOf("out")));
        }
    }

    /// <summary>Records the size of every write, to see how the content is copied.</summary>
    private sealed class WriteLog : MemoryStream
    {
        /// <summary>
        /// Both Write overloads are overridden, so the copying is seen whether it passes arrays or
        /// spans.
        /// </summary>
        public readonly List<int> sizes = new();

        public override void Write(byte[] buffer, int offset, int count)
        {
            sizes.Add(count);
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            sizes.Add(buffer.Length);
            base.Write(buffer);
        }
    }

    /// <summary>
    /// The copy buffer holds 131072 bytes. One byte more gives a second write of 1, and two full
    /// buffers give two equal writes with no remainder.
    /// </summary>
    [Theory]
    [InlineData(131072, new[] { 131072 })]
    [InlineData(131073, new[] { 131072, 1 })]
    [InlineData(131071, new[] { 131071 })]
    [InlineData(2 * 131072, new[] { 131072, 131072 })]
    public void Decryption_copies_whole_buffers_then_the_remainder(int length, int[] writes)
    {
        byte[] content = Content(length, 7);
        using var box = new MemoryStream(EncryptBytes(content));
        using var output = new WriteLog();

        Encryption.Decrypt(box, output, PASS);

        // Writes of no bytes copy nothing, so they are left out of the comparison.
        Assert.Equal(writes, output.sizes.Where(s => s > 0));
        Assert.Equal(content, output.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_pass_phrase_is_file_destroyed_and_leaves_an_empty_output(bool outputExisted)
    {
        EncryptBytes(Content(4, 2));
        // An older, longer output shows that the file is emptied even when decryption then fails.
        if (outputExisted) File.WriteAllBytes(PathOf("out"), Content(5000, 3));

        var e = Assert.Throws<CryptoHelpException>(() => Encryption.DecryptFile(PathOf("box"), PathOf("out"), SaveTest.OTHER_PASS));

        Assert.Equal("File destroyed", e.Message);
        // The failure comes before content is copied, so nothing decrypted with the wrong key
        // reaches the file.
        Assert.Equal(0, new FileInfo(PathOf("out")).Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(63)]
    public void A_changed_content_byte_is_file_destroyed(int contentIndex)
    {
        // 64 content bytes fill ciphertext blocks 1 to 4; each content byte sits at 48 + index.
        byte[] content = Content(64, 4);
        byte[] box = EncryptBytes(content);
        // In CBC a changed ciphertext byte garbles its own block and flips the same bit in the
        // next one. The first block, at bytes 32 to 47, stays intact, so the length and tag still
        // read correctly and the damage shows only in the digest.
        box[48 + contentIndex] ^= 0x20;
        File.WriteAllBytes(PathOf("box"), box);

        var e = Assert.Throws<CryptoHelpException>(() => Encryption.DecryptFile(PathOf("box"), PathOf("out"), PASS));

        Assert.Equal("File destroyed", e.Message);
        // All 64 bytes are written before the digest is compared, so after this exception the
        // output holds damaged content that a caller must not use.
        Assert.Equal(64, new FileInfo(PathOf("out")).Length);
    }

    /// <summary>
    /// The lengths end inside the salt (20), before the ciphertext (32), inside a block (47, 95)
    /// and between blocks (48, 64, 80); 97 and 112 add one byte and one whole block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(32)]
    [InlineData(47)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(80)]
    [InlineData(95)]
    [InlineData(97)]
    [InlineData(112)]
    public void A_container_cut_off_or_lengthened_fails(int newLength)
    {
        byte[] box = EncryptBytes(Content(4, 5));
        byte[] changed = new byte[newLength];
        Array.Copy(box, changed, Math.Min(newLength, box.Length));
        for (int i = box.Length; i < newLength; i++) changed[i] = (byte)(i * 37);
        File.WriteAllBytes(PathOf("box"), changed);

        Exception e = Assert.ThrowsAny<Exception>(() => Encryption.DecryptFile(PathOf("box"), PathOf("out"), PASS));

        // The type depends on where the data breaks off, but it must be one of these three;
        // another kind, such as an index error, fails the test.
        Assert.True(e is CryptoHelpException or CryptographicException or EndOfStreamException, e.ToString());
    }

    [Fact]
    public void A_container_with_a_copied_last_block_appended_fails()
    {
        // The appended block decrypts with valid padding, so only the check for data after the digest catches it.
        byte[] box = EncryptBytes(Content(4, 6));
        // Adds the last 32 bytes, two blocks, making 128. A CBC block depends only on the
        // ciphertext block before it, so the final copy decrypts to the same ending with its 12
        // padding bytes.
        byte[] longer = box.Concat(box.Skip(box.Length - 32)).ToArray();
        File.WriteAllBytes(PathOf("box"), longer);

        var e = Assert.Throws<CryptoHelpException>(() => Encryption.DecryptFile(PathOf("box"), PathOf("out"), PASS));
        Assert.Equal("File destroyed", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_operations_replace_a_longer_output_file_whole(bool encrypting)
    {
        byte[] content = Content(4, 8);
        File.WriteAllBytes(PathOf("plain"), content);
        Encryption.EncryptFile(PathOf("plain"), PathOf("box"), PASS);
        // 4096 bytes are longer than either result, 96 encrypted or 4 decrypted, so an output that
        // was not cut short would keep an old tail.
        File.WriteAllBytes(PathOf("out"), Content(4096, 9));

        if (encrypting) Encryption.EncryptFile(PathOf("plain"), PathOf("out"), PASS);
        else Encryption.DecryptFile(PathOf("box"), PathOf("out"), PASS);

        if (encrypting)
        {
            Assert.Equal(96, new FileInfo(PathOf("out")).Length);
            // Decrypting the replaced file shows that its content is right as well as its size.
            Encryption.DecryptFile(PathOf("out"), PathOf("again"), PASS);
            Assert.Equal(content, File.ReadAllBytes(PathOf("again")));
        }
        else
        {
            Assert.Equal(content, File.ReadAllBytes(PathOf("out")));
        }
    }

    [Fact]
    public void A_missing_input_file_is_the_file_layer_error_and_creates_no_output()
    {
        // The input is opened before the output is created, so a missing input leaves no empty
        // file behind.
        Assert.Throws<FileNotFoundException>(() => Encryption.EncryptFile(PathOf("none"), PathOf("box"), PASS));
        Assert.Throws<FileNotFoundException>(() => Encryption.DecryptFile(PathOf("none"), PathOf("out"), PASS));
        Assert.False(File.Exists(PathOf("box")));
        Assert.False(File.Exists(PathOf("out")));
    }
}
