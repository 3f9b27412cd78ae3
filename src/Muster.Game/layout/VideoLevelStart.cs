namespace Muster.Game;

/// <summary>
/// Starts a recording level with buildings already standing: before its first frame it raises
/// each listed site, in list order, for its side and in its colour, without reward soldiers.
/// </summary>
public class VideoLevelStart : Behaviour
{
    public List<VideoStartClass?> videoStarts = new();

    protected override void Start()
    {
        string? problem = FindProblem();
        if (problem is not null)
        {
            Debug.LogError($"VideoLevelStart on \"{name}\": {problem}; no building is raised.");
            enabled = false;
            return;
        }
        for (int i = 0; i < videoStarts.Count; i++) SetBuilding(videoStarts[i]!);
    }

    /// <summary>The entry's building takes the entry's colour and is raised to completion for the entry's side.</summary>
    internal static void SetBuilding(VideoStartClass videoStartClass)
    {
        BuildingController building = videoStartClass.buildingController!;
        building.colorIndex = videoStartClass.colorIndex;
        building.SetupBuilding(videoStartClass.soldierType);
    }

    private string? FindProblem()
    {
        ColorManager? palette = ColorManager.Instance;
        for (int i = 0; i < videoStarts.Count; i++)
        {
            VideoStartClass? entry = videoStarts[i];
            if (entry is null || entry.buildingController == null) return $"\"videoStarts\" entry {i} names no building";
            if (palette == null) return "the scene has no ColorManager";
            if ((uint)entry.colorIndex >= (uint)palette!.materials.Length)
                return $"\"videoStarts\" entry {i} uses colour index {entry.colorIndex}, the palette has {palette.materials.Length} materials";
            if (!Enum.IsDefined(entry.soldierType)) return $"\"videoStarts\" entry {i} has the side {(int)entry.soldierType}, which is none of Neutral, Ally and Enemy";
        }
        return null;
    }
}
