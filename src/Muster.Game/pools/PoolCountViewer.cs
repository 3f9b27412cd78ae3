using System.Globalization;

namespace Muster.Game;

/// <summary>
/// Shows how many cubes and spheres wait in the pools of <see cref="SpawnerExample"/>, on the
/// <see cref="Text"/> of its own object. The text is rewritten only when a count changes.
/// </summary>
public sealed class PoolCountViewer : Behaviour
{
    [NonSerialized] private Text? _label;
    [NonSerialized] private int _shownCubes = -1;
    [NonSerialized] private int _shownSpheres = -1;

    protected override void Start()
    {
        _label = GetComponent<Text>();
        if (_label == null) Debug.LogError($"{name}: PoolCountViewer needs a Text on the same object.");
    }

    protected override void Update()
    {
        if (_label == null) return;
        int cubes = SpawnerExample.CubePool?.PooledCount ?? 0;
        int spheres = SpawnerExample.SpherePool?.PooledCount ?? 0;
        if (cubes == _shownCubes && spheres == _shownSpheres) return;
        _shownCubes = cubes;
        _shownSpheres = spheres;
        _label.text = "Pooled cubes: " + cubes.ToString(CultureInfo.InvariantCulture) + "   Pooled spheres: " + spheres.ToString(CultureInfo.InvariantCulture);
    }
}
