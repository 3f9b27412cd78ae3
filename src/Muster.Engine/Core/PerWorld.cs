namespace Muster.Engine;

/// <summary>
/// Remembers one service of the current world for the static front doors (<see cref="Input"/>,
/// <see cref="EventSystem.current"/>, <see cref="Camera.main"/>), so a per-frame call costs a
/// reference compare instead of a dictionary lookup.
/// </summary>
internal static class PerWorld<T> where T : WorldService, new()
{
    private static World? s_world;
    private static T? s_service;

    public static T Get()
    {
        World w = World.Current;
        if (!ReferenceEquals(w, s_world) || s_service is null)
        {
            s_world = w;
            s_service = w.GetService<T>();
        }
        return s_service;
    }
}
