/*
 * Checks how DataFolder picks its folder, when it creates it and what error it gives when it
 * cannot. The choice is tested through a helper that swaps DataFolder's static environment and
 * home lookups for fixed answers, so the machine's own variables play no part. The creation tests
 * instead set the path beneath the temporary folder of the base class and look at the real disk.
 */
using System.IO;

namespace Muster.Engine.Tests.Platform;

public sealed class DataFolderTests : TempDataFolderTest
{
    /// <summary>
    /// Puts the two lookups back even when Resolve throws, as the test without any clue needs. The
    /// path it sets stays changed until the base class clears it in Dispose.
    /// </summary>
    private static string Resolve(string? overridePath, string? env, string? xdg, string home)
    {
        Func<string, string?> savedEnvironment = DataFolder.environment;
        Func<string> savedHome = DataFolder.home;
        try
        {
            DataFolder.path = overridePath;
            DataFolder.environment = name => name switch
            {
                DataFolder.ENVIRONMENT_VARIABLE => env,
                "XDG_DATA_HOME" => xdg,
                _ => null,
            };
            DataFolder.home = () => home;
            return DataFolder.Resolve();
        }
        finally
        {
            DataFolder.environment = savedEnvironment;
            DataFolder.home = savedHome;
        }
    }

    /// <summary>
    /// Each row removes or spoils the higher choices to reach the next. Empty or blank variables
    /// count as unset, and a relative XDG_DATA_HOME is passed over for the home folder. The last
    /// two choices get Muster appended, while the explicit ones are used as given.
    /// </summary>
    [Theory]
    [InlineData("/opt/cli", "/srv/env", "/xdg", "/home/ann", "/opt/cli")]
    [InlineData(null, "/srv/env", "/xdg", "/home/ann", "/srv/env")]
    [InlineData(null, "", "/xdg", "/home/ann", "/xdg/Muster")]
    [InlineData(null, null, "/xdg", "/home/ann", "/xdg/Muster")]
    [InlineData(null, null, "relative/xdg", "/home/ann", "/home/ann/.local/share/Muster")]
    [InlineData(null, "  ", "", "/home/ann", "/home/ann/.local/share/Muster")]
    public void The_folder_comes_from_the_program_then_the_environment_then_the_defaults(string? cli, string? env, string? xdg, string home, string expected)
        => Assert.Equal(expected, Resolve(cli, env, xdg, home));

    [Fact]
    public void Without_any_clue_the_error_says_how_to_choose_a_folder()
    {
        // Throws accepts exactly IOException, not a derived type. The empty home removes the last
        // fallback.
        IOException e = Assert.Throws<IOException>(() => Resolve(null, null, null, ""));
        Assert.Contains(DataFolder.ENVIRONMENT_VARIABLE, e.Message);
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void The_folder_is_created_when_first_asked_for()
    {
        string nested = Path.Combine(dataDir, "a", "b");
        DataFolder.path = nested;
        // Setting the path alone must leave the disk untouched; asking for a file path is what
        // creates the folder, with its missing parents.
        Assert.False(Directory.Exists(nested));
        Assert.Equal(Path.Combine(nested, "x.txt"), DataFolder.GetPath("x.txt"));
        Assert.True(Directory.Exists(nested));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_error_naming_it()
    {
        // A plain file stands where a parent folder is needed, so creating anything beneath it
        // fails whatever the user's rights.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(dataDir).FullName, "file"), "");
        string blocked = Path.Combine(dataDir, "file", "sub");
        DataFolder.path = blocked;
        // The failure comes from reading the path, as the assignment before it is expected to
        // pass.
        IOException e = Assert.Throws<IOException>(() => DataFolder.path);
        Assert.Contains(blocked, e.Message);
    }
}
