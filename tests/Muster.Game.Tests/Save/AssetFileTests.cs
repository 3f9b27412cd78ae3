/*
 * Checks the counter assets in the content folder against the C# types they name, by reading their
 * JSON directly without loading them as assets.
 */
using System.IO;
using System.Text.Json;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

public sealed class AssetFileTests
{
    private static string AssetFolder() => Path.Combine(TestPaths.content, "assets");

    [Theory]
    [InlineData("LevelProgression", typeof(LevelProgression))]
    [InlineData("LevelResource", typeof(Resource))]
    public void The_shipped_counter_assets_name_their_type_and_only_its_whole_number_fields(string file, Type type)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AssetFolder(), file + ".json")));
        JsonElement root = doc.RootElement;

        Assert.Equal(type.Name, root.GetProperty("type").GetString());
        SerializedType saved = SerializedType.Get(type);
        foreach (JsonProperty field in root.GetProperty("fields").EnumerateObject())
        {
            // An unknown name gives null, which is not typeof(int), so a misspelt field fails here
            // just like one of another type.
            Assert.True(saved.FindField(field.Name)?.FieldType == typeof(int), $"{file}: {field.Name} is not a whole-number field of {type.Name}");
            // Turns down numbers such as 1.5 or 3000000000, which don't fit an int.
            Assert.True(field.Value.TryGetInt32(out _), $"{file}: {field.Name} is not a 32-bit whole number");
        }
        // Only Resource has bounds to compare; equal ones pass.
        if (type == typeof(Resource))
        {
            JsonElement f = root.GetProperty("fields");
            Assert.True(f.GetProperty("minimum").GetInt32() <= f.GetProperty("maximum").GetInt32());
        }
    }
}
