namespace Muster.Game;

/// <summary>Points at random inside a circle, each fixed by its index and the seed.</summary>
public sealed class CircleFormation : FormationBase
{
    public int randomSeed;
    public float radius;
    public int pointCount;

    public override IEnumerable<Vector3> EvaluatePoints()
    {
        for (int i = 0; i < pointCount; i++)
        {
            Random.InitState(i + randomSeed);
            Vector2 v = Random.insideUnitCircle;
            yield return new Vector3(v.X * radius, 0f, v.Y * radius);
        }
    }
}
