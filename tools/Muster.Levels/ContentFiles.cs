using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Muster.Engine;
using Muster.Game;

namespace Muster.Levels;

/// <summary>
/// The small content files the prefabs name: team and surface materials, the compound meshes of
/// soldiers and buildings, and the soldier's animation states. Written as text so they read well
/// and come out the same every time.
/// </summary>
public static class ContentFiles
{
    /// <summary>Team colours by colour index: 0 the neutral grey, 1 the player's blue, then the rivals.</summary>
    public static Color[] teamColors => LevelParts.teamColors;

    /// <summary>Names used on the leaderboard, by colour index.</summary>
    public static string[] teamNames => LevelParts.teamNames;

    /// <summary>The soldier's animation asset, content/assets/SOLDIER_ANIMATOR.json.</summary>
    public const string SOLDIER_ANIMATOR = "SoldierAnimator";

    /// <summary>Seconds into the looping attack clip at which a soldier fires.</summary>
    public const float SHOT_TIME = 0.35f;

    /// <summary>Length of the looping attack clip: one shot per loop.</summary>
    public const float ATTACK_LENGTH = 0.8f;

    public static string TeamMaterial(int index) => "Team" + index.ToString(CultureInfo.InvariantCulture);

    private static readonly (string name, Color color)[] s_surfaces =
    {
        ("Skin", new Color(0.96f, 0.80f, 0.66f)),
        ("Dark", new Color(0.20f, 0.21f, 0.24f)),
        ("Ground", new Color(0.47f, 0.66f, 0.36f)),
        ("Edge", new Color(0.36f, 0.52f, 0.28f)),
        ("Stone", new Color(0.78f, 0.74f, 0.68f)),
        ("Wood", new Color(0.62f, 0.44f, 0.28f)),
        ("Marker", new Color(0.95f, 0.95f, 0.85f)),
    };

    /// <summary>Every file, as (path under the content folder, text).</summary>
    public static List<(string file, string text)> All()
    {
        var files = new List<(string, string)>();
        for (int i = 0; i < teamColors.Length; i++) files.Add(("materials/" + TeamMaterial(i) + ".json", MaterialText(teamColors[i])));
        foreach ((string name, Color c) in s_surfaces) files.Add(("materials/" + name + ".json", MaterialText(c)));
        foreach ((string name, string[] parts) in Meshes()) files.Add(("meshes/" + name + ".json", MeshText(parts)));
        files.Add(("assets/" + SOLDIER_ANIMATOR + ".json", AnimatorText()));
        return files;
    }

    private static string MaterialText(Color c) => "{\"color\": \"" + c.ToHex() + "\"}\n";

    // One part a line: shape, position, rotation, full size, material slot.
    private static string Part(string shape, string position, string scale, int material, string rotation = "")
        => "{\"shape\": \"" + shape + "\", \"position\": [" + position + "], " + (rotation.Length > 0 ? "\"rotation\": [" + rotation + "], " : "")
           + "\"scale\": [" + scale + "], \"material\": " + material.ToString(CultureInfo.InvariantCulture) + "}";

    private static IEnumerable<(string, string[])> Meshes()
    {
        // Soldier: slot 0 the team colour (body), 1 skin (head), 2 dark (gun). Feet at the origin.
        yield return ("Soldier", new[]
        {
            Part("Capsule", "0, 0.55, 0", "0.5, 0.8, 0.5", 0),
            Part("Sphere", "0, 1.15, 0", "0.38, 0.38, 0.38", 1),
            Part("Box", "0.24, 0.75, 0.2", "0.09, 0.09, 0.5", 2),
        });
        // House stages: 0 foundation, 1 lower walls, 2 upper walls, 3 the roof in the owner's colour (slot 0).
        yield return ("HouseFloor", new[] { Part("Box", "0, 0.1, 0", "3, 0.2, 3", 0) });
        yield return ("HouseLower", new[]
        {
            Part("Box", "0, 0.65, 0", "2.4, 0.9, 2.4", 0),
            Part("Box", "0, 0.5, -1.21", "0.6, 0.8, 0.05", 1),
        });
        yield return ("HouseUpper", new[]
        {
            Part("Box", "0, 1.45, 0", "2.4, 0.7, 2.4", 0),
            Part("Box", "0.7, 1.45, -1.21", "0.4, 0.35, 0.05", 1),
            Part("Box", "-0.7, 1.45, -1.21", "0.4, 0.35, 0.05", 1),
        });
        yield return ("HouseRoof", new[]
        {
            Part("Box", "0, 1.8, 0", "1.95, 1.95, 2.7", 0, "0, 0, 45"),
            Part("Box", "0.7, 2.6, 0.6", "0.35, 0.8, 0.35", 1),
        });
        // Tower stages: slot 0 stone, slot 1 the owner's colour on every piece.
        yield return ("TowerBase", new[] { Part("Cylinder", "0, 0.1, 0", "3, 0.2, 3", 0) });
        yield return ("TowerLower", new[]
        {
            Part("Cylinder", "0, 0.8, 0", "2, 1.2, 2", 0),
            Part("Cylinder", "0, 1.4, 0", "2.1, 0.15, 2.1", 1),
        });
        yield return ("TowerUpper", new[]
        {
            Part("Cylinder", "0, 2.05, 0", "1.7, 1.2, 1.7", 0),
            Part("Cylinder", "0, 2.65, 0", "1.8, 0.15, 1.8", 1),
        });
        yield return ("TowerTop", new[]
        {
            Part("Cylinder", "0, 2.9, 0", "2.3, 0.3, 2.3", 0),
            Part("Cylinder", "0, 3.08, 0", "2.4, 0.08, 2.4", 1),
        });
        // The turning cap: a block with four barrels, centred on its own origin.
        yield return ("TowerCap", new[]
        {
            Part("Box", "0, 0, 0", "1, 0.6, 1", 1),
            Part("Box", "0, 0, 0.7", "0.2, 0.2, 0.5", 0),
            Part("Box", "0, 0, -0.7", "0.2, 0.2, 0.5", 0),
            Part("Box", "0.7, 0, 0", "0.5, 0.2, 0.2", 0),
            Part("Box", "-0.7, 0, 0", "0.5, 0.2, 0.2", 0),
        });
        yield return ("SiteMarker", new[] { Part("Cylinder", "0, 0, 0", "3.8, 0.04, 3.8", 0) });
    }

    private static string MeshText(string[] parts)
    {
        var sb = new StringBuilder("{\n  \"parts\": [\n");
        for (int i = 0; i < parts.Length; i++) sb.Append("    ").Append(parts[i]).Append(i + 1 < parts.Length ? ",\n" : "\n");
        return sb.Append("  ]\n}\n").ToString();
    }

    private static string AnimatorText()
    {
        string shot = SHOT_TIME.ToString(CultureInfo.InvariantCulture);
        string attack = ATTACK_LENGTH.ToString(CultureInfo.InvariantCulture);
        return "{\n  \"type\": \"AnimatorController\",\n  \"fields\": {\n    \"states\": [\n"
               + "      {\"name\": \"Idle\", \"length\": 1.2, \"loop\": true},\n"
               + "      {\"name\": \"Run\", \"length\": 0.5, \"loop\": true},\n"
               + "      {\"name\": \"Attack\", \"length\": " + attack + ", \"loop\": true, \"events\": [{\"time\": " + shot + ", \"functionName\": \"CallAttack\"}]},\n"
               + "      {\"name\": \"Build\", \"length\": 0.6, \"loop\": true},\n"
               + "      {\"name\": \"BuildEnd\", \"length\": 0.3}\n"
               + "    ]\n  }\n}\n";
    }
}
