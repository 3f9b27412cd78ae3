using System.Linq;

namespace Muster.Game;

/// <summary>
/// Authoring aid for a building grid: names and orders the grid's points by their distance from
/// the grid object, nearest first, so that points read GridPoint_0, GridPoint_1... in the hierarchy.
/// Nothing in the game calls it.
/// </summary>
public class SortObjectsByDistance : Behaviour
{
    private const string POINT_PREFIX = "GridPoint_";

    /// <summary>
    /// Takes every transform under this object, its own included, in order of distance from this
    /// object (equal distances keep their present order); the k-th is named "GridPoint_k" and becomes
    /// the k-th child of its parent. This object, at distance 0, comes first and takes the number 0.
    /// </summary>
    public void SortObjects()
    {
        Vector3 origin = transform.position;
        // OrderBy is stable, which keeps equal distances in their present (depth-first) order.
        Transform[] ordered = GetComponentsInChildren<Transform>(true)
            .OrderBy(t => Vector3.Distance(origin, t.position))
            .ToArray();
        for (int k = 0; k < ordered.Length; k++)
        {
            ordered[k].name = POINT_PREFIX + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ordered[k].SetSiblingIndex(k);
        }
    }
}
