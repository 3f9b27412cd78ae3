/*
 * Damages one sound save in many ways and checks that loading rejects each version, deletes the
 * file and logs one warning, without touching the asset's value. In each round a sound save lies
 * beside the damaged one and must still load. The containers are made with Encryption directly and
 * written over the stored path, while the sound neighbour is saved through its asset.
 */
using System.IO;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

public sealed class DamagedSaveTests : SaveTest
{
    /// <summary>Every way the sweep damages a sound 96-byte save, each with a description for failures.</summary>
    private static IEnumerable<(string what, byte[] bytes)> Damaged(byte[] sound, byte[] otherPassSound, System.Random rng)
    {
        for (int i = 0; i < sound.Length; i++)
        {
            byte[] flipped = (byte[])sound.Clone();
            flipped[i] ^= (byte)(1 << rng.Next(8));
            yield return ($"bit flipped in byte {i}", flipped);
        }
        // Covers each shorter length from 0 to 95, so cuts fall both inside and between the
        // 16-byte cipher blocks.
        for (int length = 0; length < sound.Length; length++) yield return ($"cut to {length} bytes", sound[..length]);
        for (int extra = 1; extra <= 40; extra++)
        {
            byte[] tail = new byte[extra];
            rng.NextBytes(tail);
            yield return ($"{extra} random bytes appended", sound.Concat(tail).ToArray());
        }
        yield return ("last block appended again", sound.Concat(sound[^16..]).ToArray());
        // The length stays a multiple of 16 and the copied last block follows the same block as
        // before, so it decrypts with valid padding again.
        yield return ("last two blocks appended again", sound.Concat(sound[^32..]).ToArray());
        for (int n = 0; n < 40; n++)
        {
            // The first ten have the size of a real save, so length alone can't give them away;
            // the others have 0 to 299 bytes.
            byte[] noise = new byte[n < 10 ? 96 : rng.Next(0, 300)];
            rng.NextBytes(noise);
            yield return ($"{noise.Length} random bytes", noise);
        }
        yield return ("written with another pass phrase", otherPassSound);
    }

    /// <summary>
    /// The four bytes of the value give a 96-byte container. Both work files are deleted, so the
    /// folder holds only saves when the sweep starts.
    /// </summary>
    private byte[] SoundContainer(int value, string pass)
    {
        string plain = Path.Combine(dir, "record");
        string box = Path.Combine(dir, "box");
        File.WriteAllBytes(plain, BitConverter.GetBytes(value));
        Encryption.EncryptFile(plain, box, pass);
        byte[] bytes = File.ReadAllBytes(box);
        File.Delete(plain);
        File.Delete(box);
        return bytes;
    }

    [Fact]
    public void Every_damaged_save_is_deleted_with_a_warning_while_sound_saves_load_and_stay()
    {
        // The fixed seed repeats the same flips and lengths in each run, though the containers
        // themselves differ each time.
        var rng = new System.Random(20260101);
        byte[] sound = SoundContainer(123, PASS);
        byte[] otherPass = SoundContainer(123, OTHER_PASS);
        // 275 rounds: 96 flips, 96 cuts, 40 random tails, 2 repeated endings, 40 noise files and 1
        // wrong pass phrase.
        foreach ((string what, byte[] bytes) in Damaged(sound, otherPass, rng))
        {
            // A sound save beside it, with a value of its own, written the game's way.
            int fineValue = rng.Next(-1000, 1000);
            Asset<LevelProgression>("Fine").CurrentLevel = fineValue;
            File.WriteAllBytes(StoredPath("Hurt"), bytes);
            // Cleared so that the single warning counted below belongs to this round.
            log.Clear();

            var seen = new List<int>();
            // The save holds 123, so a load that let it through would show as a changed amount or
            // a raised event.
            var hurt = Asset<Resource>("Hurt", r => { r.amount = 5; r.OnValueChanged += seen.Add; });
            var fine = Asset<LevelProgression>("Fine");

            Assert.True(hurt.Amount == 5 && seen.Count == 0, $"{what}: the damaged save changed the asset");
            Assert.False(File.Exists(StoredPath("Hurt")), $"{what}: the damaged save was kept");
            Assert.True(Warnings(DECRYPT_WARNING + "Hurt. File is deleted.\nError: ") == 1, $"{what}: no warning naming the asset");
            Assert.True(fine.CurrentLevel == fineValue && File.Exists(StoredPath("Fine")), $"{what}: the sound save was lost");
            Assert.True(escaped.Count == 0, $"{what}: {string.Join("; ", escaped)}");
            Assert.True(TempFiles().Length == 0, $"{what}: a temp file was left");
        }
    }
}
