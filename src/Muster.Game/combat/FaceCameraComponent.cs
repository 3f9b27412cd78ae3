namespace Muster.Game;

/// <summary>A billboard: keeps the object's forward axis pointing from the camera towards it.</summary>
public class FaceCameraComponent : Behaviour
{
    /// <summary>The camera's transform; taken from the main camera at start when the scene has one.</summary>
    public Transform? camTransform;

    protected override void Start()
    {
        Camera? main = Camera.main;
        if (main != null) camTransform = main!.transform;
    }

    protected override void Update()
    {
        Transform? cam = camTransform;
        if (cam == null) return;
        Transform own = transform;
        own.rotation = Mathq.LookRotation(own.position - cam!.position, Vector3.UnitY);
    }
}
