namespace Muster.Game;

/// <summary>Pulls the follow camera back as the player's army grows: 200 soldiers reach <see cref="maxDistance"/>, more go beyond it.</summary>
public class CameraFollowAdjustComponent : Behaviour
{
    // The army size at which the camera stands at maxDistance.
    private const float FULL_ARMY = 200f;

    /// <summary>The army whose size sets the distance (the player's).</summary>
    public ArmyGridController armyGridController = null!;

    /// <summary>Camera distance for an empty army.</summary>
    public float minDistance = 0.01f;

    /// <summary>Camera distance for an army of 200 soldiers.</summary>
    public float maxDistance = 30f;

    [SerializeField] private FollowCamera _virtualCamera = null!;
    [NonSerialized] private FollowCameraBody _componentBase = null!;

    protected override void Start()
    {
        string? missing = null;
        if (armyGridController == null) missing = "field \"armyGridController\"";
        else if (GetComponent<FollowCamera>() == null) missing = "a FollowCamera on its object";
        if (missing is not null)
        {
            Debug.LogError($"CameraFollowAdjustComponent on \"{name}\" is missing {missing}; the camera distance stays as it is.", this);
            enabled = false;
            return;
        }
        _virtualCamera = GetComponent<FollowCamera>()!;
        _componentBase = _virtualCamera.GetBody();
    }

    protected override void Update()
    {
        if (armyGridController == null) return;
        float n = armyGridController.Soldiers.Count;
        _componentBase.cameraDistance = minDistance + n / FULL_ARMY * (maxDistance - minDistance);
    }
}
