namespace Muster.Game;

/// <summary>The role of a scene in the flow: logo, loading or a level.</summary>
public enum SceneTypes
{
    None = 0,
    Logo = 1,
    Loading = 2,
    Game = 3,
}
