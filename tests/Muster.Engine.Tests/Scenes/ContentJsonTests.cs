/*
 * Writes the same malformed text in place of each kind of content file and checks that its reader
 * reports the file and a line and position counted from 1. Load picks the reader that belongs to
 * the path, so a new kind of file needs both an InlineData row and a case there.
 */
using System.IO;

namespace Muster.Engine.Tests;

public sealed class ContentJsonTests : SceneTest
{
    // The comma stands where a key belongs: line 2, position 3, counted from 1.
    private const string BROKEN = "{\n  ,\n}";

    [Theory]
    [InlineData("scenes/bad.json")]
    [InlineData("prefabs/Bad.json")]
    [InlineData("materials/Bad.json")]
    [InlineData("assets/Bad.json")]
    [InlineData("build.json")]
    [InlineData("config.json")]
    [InlineData("scripts/bad.json")]
    [InlineData("meshes/Bad.json")]
    public void Every_kind_of_content_file_that_is_not_JSON_names_the_file_line_and_position(string file)
    {
        string dir = Scratch();
        string full = Path.Combine(dir, file);
        // The scratch folder was made without files, so the subfolder for this kind has to be
        // created first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, BROKEN);

        var e = Assert.Throws<ContentException>(() => Load(file, full));

        // Only the end is compared, because some readers are handed the full path and others a
        // relative path or a bare name.
        Assert.EndsWith(file, e.file, StringComparison.Ordinal);
        Assert.Contains("not valid JSON (line 2, position 3): ", e.Message, StringComparison.Ordinal);
        Assert.Contains("invalid start of a property name", e.Message, StringComparison.Ordinal);
        // The reader's own place, counted from 0, is left out so the message cannot contradict itself.
        Assert.DoesNotContain("LineNumber", e.Message, StringComparison.Ordinal);
    }

    private void Load(string file, string full)
    {
        switch (file)
        {
            case "scenes/bad.json": host.LoadSceneFile(file); break;
            case "prefabs/Bad.json": Prefabs.Load("Bad"); break;
            case "materials/Bad.json": Materials.Load("Bad"); break;
            case "assets/Bad.json": Assets.Load("Bad"); break;
            case "build.json": _ = SceneManager.sceneCountInBuildSettings; break;
            case "config.json": Settings.Load(full); break;
            case "scripts/bad.json": InputScriptReader.Load(full); break;
            case "meshes/Bad.json": MeshLibrary.Load(full); break;
            // A row without a case fails the test, since Assert.Throws accepts no other exception
            // type than ContentException.
            default: throw new ArgumentException(file);
        }
    }
}
