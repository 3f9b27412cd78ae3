/*
 * Checks the level number kept in the preferences, using a temporary data folder that is detached
 * and deleted at the end.
 */
using System.IO;
using TarvGames.SaveSystem;

namespace Muster.Game.Tests.Save;

public sealed class PreferenceManagerTests : GameTest
{
    [Fact]
    public void The_stored_level_defaults_to_1_keeps_any_value_and_survives_a_restart()
    {
        string dir = Directory.CreateTempSubdirectory("muster-prefs").FullName;
        try
        {
            DataFolder.path = dir;
            Assert.Equal(1, PreferenceManager.CurrentLevel());
            PreferenceManager.SetCurrentLevel(4);
            Assert.Equal(4, PreferenceManager.CurrentLevel());

            // A new run reads the stored file again.
            world.Dispose();
            // Without this the next read could be answered from memory and would prove nothing
            // about the file.
            PlayerPrefs.Unload();
            Assert.Equal(4, PreferenceManager.CurrentLevel());

            // A stored 0 is returned as 0 and is not mistaken for a missing entry, which gives 1.
            PreferenceManager.SetCurrentLevel(0);
            Assert.Equal(0, PreferenceManager.CurrentLevel());
        }
        finally
        {
            DataFolder.path = null;
            Directory.Delete(dir, true);
        }
    }
}
