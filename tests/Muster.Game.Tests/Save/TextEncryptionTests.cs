/*
 * Checks the text encryption that gives save files their names, first against fixed reference
 * outputs, then over random texts, then on input that is no ciphertext. Encrypt drops Base64
 * characters other than letters and digits, so a name can be decrypted only when nothing was
 * dropped.
 */
using System.Security.Cryptography;
using System.Text;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

public sealed class TextEncryptionTests
{
    private const string PASS = SaveTest.PASS;

    // Reference outputs made with an independent tool (two-key Triple DES ECB of the UTF-8 text
    // under the MD5 of the pass phrase, then Base64), before the character filter.
    [Theory]
    [InlineData("", "JyPYv5pdw1A=")]
    [InlineData("Gold", "VPa5eHxtyRE=")]
    [InlineData("12345678", "Az6smAESigvrZ6n/bc3SHO==")]
    [InlineData("123456789", "Az9ugWGPraqcZhh69/fSOD==")]
    [InlineData("LevelProgression", "Ocye9QFYyYB5IPbSfadU8Ccj2L+aXcNQ")]
    [InlineData("Größe", "FjjLazQZ0vw=")]
    public void Encrypt_matches_the_reference_with_only_letters_and_digits_kept(string text, string base64)
    {
        string expected = new(base64.Where(char.IsAsciiLetterOrDigit).ToArray());
        Assert.Equal(expected, TextEncryption.Encrypt(text, PASS));
    }

    [Fact]
    public void Random_texts_give_stable_short_names_of_letters_and_digits_and_decrypt_when_nothing_was_dropped()
    {
        // The fixed seed gives the same 400 texts on each run, so a failure can be repeated.
        var rng = new System.Random(12);
        const string alphabet = "abcXYZ019 _-./+=äßé日本\u0001";
        bool roundTripped = false;
        for (int n = 0; n < 400; n++)
        {
            var sb = new StringBuilder();
            int length = rng.Next(0, 30);
            for (int i = 0; i < length; i++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            string text = sb.ToString();

            string name = TextEncryption.Encrypt(text, PASS);

            Assert.Equal(name, TextEncryption.Encrypt(text, PASS));
            Assert.All(name, c => Assert.True(char.IsAsciiLetterOrDigit(c), $"'{c}' in {name}"));
            // One 8-byte block per 8 bytes plus a padding block; Base64 pads to whole quartets with "=".
            int cipherBytes = 8 * (Encoding.UTF8.GetByteCount(text) / 8 + 1);
            // For 9 bytes of text the cipher has 16 bytes, which is 24 Base64 characters with 2 of
            // them padding, so the name has at most 22.
            int base64Length = 4 * ((cipherBytes + 2) / 3);
            int padding = (3 - cipherBytes % 3) % 3;
            Assert.InRange(name.Length, 1, base64Length - padding);
            Assert.NotEqual(name, TextEncryption.Encrypt(text, SaveTest.OTHER_PASS));
            // Full length needs a ciphertext without "=", so its byte count divides by 3, for
            // example 24 bytes as 32 characters, and without "+" or "/".
            if (name.Length == base64Length)
            {
                Assert.Equal(text, TextEncryption.Decrypt(name, PASS));
                roundTripped = true;
            }
        }
        Assert.True(roundTripped, "no text came out with nothing dropped, so the round trip was never checked");
    }

    [Fact]
    public void Decrypt_fails_on_text_that_is_not_a_ciphertext()
    {
        Assert.Throws<FormatException>(() => TextEncryption.Decrypt("not base64!", PASS));
        // Five bytes are valid Base64 but not a whole number of 8-byte blocks, so the failure
        // comes from the cipher and not from the parsing.
        Assert.ThrowsAny<CryptographicException>(() => TextEncryption.Decrypt(Convert.ToBase64String(new byte[5]), PASS));
    }
}
