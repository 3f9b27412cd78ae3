namespace Muster.Game;

/// <summary>
/// Shows a building variant's construction stage: one piece per stage drops into place when the
/// stage is reached and vanishes when it is lost, each with an effect, and the marker of a free
/// site rises or sinks. Only one piece changes per call: a jump of two stages moves only the top one.
/// </summary>
public class BuildingLookController : Behaviour
{
    private static readonly Vector3 s_dropStart = new(0f, 100f, 0f);
    private const float DROP_DURATION = 0.5f;
    private static readonly Vector3 s_markerLow = new(0f, -4f, 0f);
    private const float MARKER_RAISED_HEIGHT = 0.2f;
    private const float MARKER_RISE_DURATION = 0.1f;
    private const float MARKER_SUNK_HEIGHT = -4f;
    private const float MARKER_SINK_DURATION = 0.3f;

    /// <summary>One visual piece per stage, index = stage (0 to 3); piece 0 stays as the level sets it.</summary>
    public List<GameObject?> buildingLooks = new();

    /// <summary>Where the stage effects play, in the order the stages are built.</summary>
    public List<Transform?> particlePositionTransforms = new();

    /// <summary>The marker of a free site.</summary>
    public GameObject? buildAreaIndicator;

    /// <summary>The stage now shown.</summary>
    public int currentbuildingLookIndex;

    /// <summary>Stage effects played for building up minus those played for losing stages; picks the next effect position.</summary>
    public int particleIndex;

    [NonSerialized] private bool _checked;
    [NonSerialized] private bool _usable;
    [NonSerialized] private Action? _hideMarker;

    protected override void Start() => IsUsable();

    /// <summary>Shows the stage for look index <paramref name="i"/> (its floor); called after every health change.</summary>
    public void ChangeBuildingLook(float i)
    {
        if (!IsUsable()) return;
        int stage = (int)MathF.Floor(i);
        int current = currentbuildingLookIndex;
        if (stage == current) return;
        if (stage > buildingLooks.Count - 1) return;

        if (stage > current)
        {
            GameObject piece = buildingLooks[stage]!;
            piece.SetActive(true);
            Transform t = piece.transform;
            t.localPosition = s_dropStart;
            t.TweenLocalMove(Vector3.Zero, DROP_DURATION).SetEase(Ease.InQuad).OnComplete(() => OnPieceLanded(stage));
            currentbuildingLookIndex = stage;
            return;
        }

        if (current < 1) return;
        buildingLooks[current]!.SetActive(false);
        particleIndex--;
        PlayEffect(DestroyEffect);
        currentbuildingLookIndex = stage;
    }

    /// <summary>Raises (<paramref name="isOn"/>) or sinks the free-site marker; a marker already shown, or already hidden, is left alone.</summary>
    public void BuildAreaIndicator(bool isOn)
    {
        if (!IsUsable()) return;
        GameObject marker = buildAreaIndicator!;
        Transform t = marker.transform;
        if (isOn)
        {
            if (marker.activeSelf) return;
            marker.SetActive(true);
            t.localPosition = s_markerLow;
            t.TweenLocalMoveY(MARKER_RAISED_HEIGHT, MARKER_RISE_DURATION).SetEase(Ease.OutExpo);
            return;
        }
        if (!marker.activeSelf) return;
        // It stays shown while it sinks, so a show asked for meanwhile changes nothing.
        t.TweenMoveY(MARKER_SUNK_HEIGHT, MARKER_SINK_DURATION).SetEase(Ease.OutExpo).OnComplete(_hideMarker ??= HideMarker);
    }

    private void OnPieceLanded(int stage)
    {
        if (stage < 1) return;
        PlayEffect(BuildEffect);
        particleIndex++;
    }

    private void HideMarker()
    {
        if (buildAreaIndicator != null) buildAreaIndicator!.SetActive(false);
    }

    private static ParticleSystem? BuildEffect => ParticleController.Instance == null ? null : ParticleController.Instance!.ParticleList.buildingBuildParticle;

    private static ParticleSystem? DestroyEffect => ParticleController.Instance == null ? null : ParticleController.Instance!.ParticleList.buildingDestroyParticle;

    // The count can run past either end of the list (a stage lost while the first piece is still
    // dropping, or lost and rebuilt in jumps); the nearest existing position is used then.
    private void PlayEffect(ParticleSystem? effect)
    {
        ParticleController? player = ParticleController.Instance;
        if (player == null || particlePositionTransforms.Count == 0) return;
        int k = Math.Clamp(particleIndex, 0, particlePositionTransforms.Count - 1);
        player!.PlayParticleAtLocation(effect, particlePositionTransforms[k]!.position);
    }

    private bool IsUsable()
    {
        if (_checked) return _usable;
        _checked = true;
        string? problem = FindProblem();
        _usable = problem is null;
        if (!_usable)
        {
            Debug.LogError($"BuildingLookController on \"{name}\": {problem}; it is disabled.");
            enabled = false;
        }
        return _usable;
    }

    private string? FindProblem()
    {
        if (buildingLooks.Count == 0) return "\"buildingLooks\" is empty";
        for (int i = 0; i < buildingLooks.Count; i++)
        {
            if (buildingLooks[i] == null) return $"\"buildingLooks\" entry {i} is missing";
        }
        if (particlePositionTransforms.Count < buildingLooks.Count - 1)
            return $"\"particlePositionTransforms\" has {particlePositionTransforms.Count} positions for {buildingLooks.Count - 1} stages above the first";
        for (int i = 0; i < particlePositionTransforms.Count; i++)
        {
            if (particlePositionTransforms[i] == null) return $"\"particlePositionTransforms\" entry {i} is missing";
        }
        if (buildAreaIndicator == null) return "\"buildAreaIndicator\" is missing";
        return null;
    }
}
