// The cached camera, which the joystick reading turns by.
public static partial class TarvUtility
{
#pragma warning disable IDE1006 // the name the game's other code and its docs know it by
    private static Muster.Engine.Camera? _camera;
#pragma warning restore IDE1006

    /// <summary>
    /// The scene's main camera, cached: looked up again only when the cached one is none or has
    /// been destroyed (a scene load, a new world). None when the scene has no main camera.
    /// </summary>
    public static Muster.Engine.Camera? Camera
    {
        get
        {
            if (_camera == null) _camera = Muster.Engine.Camera.main;
            return _camera;
        }
    }
}
