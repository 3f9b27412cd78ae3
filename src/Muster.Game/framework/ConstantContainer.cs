namespace Muster.Game;

/// <summary>The game's fixed strings: tag and layer names, soldier animation triggers, camera names.</summary>
public static class ConstantContainer
{
    /// <summary>Tag and layer names (compared byte for byte).</summary>
    public static class Tags
    {
        public const string ALLY = "Ally";
        public const string ENEMY = "Enemy";
        public const string BUILDABLE = "Buildable";
        public const string UNTAGGED = "Untagged";
        public const string SOLDIER = "Soldier";
    }

    /// <summary>Soldier animation triggers.</summary>
    public static class AnimationName
    {
        public const string IDLE_ANIM = "Idle";
        public const string RUN_ANIM = "Run";
        public const string ATTACK_ANIM = "Attack";
        public const string BUILD_ANIM = "Build";

        /// <summary>Part of the soldier animation set; nothing in the game fires it.</summary>
        public const string BUILD_END_ANIM = "BuildEnd";
    }

    /// <summary>Names of the play and win cameras; nothing in the game reads them.</summary>
    public static class CameraNames
    {
        public const string PLAY_CAM = "PlayCam";
        public const string WIN_CAM = "WinCam";
    }
}
