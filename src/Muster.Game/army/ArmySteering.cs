namespace Muster.Game;

/// <summary>
/// What the three steering controllers share: the pull of the army root towards a target, the
/// capped moving timer, and the check of what a controller needs from its root.
/// </summary>
internal static class ArmySteering
{
    /// <summary>Moves <paramref name="root"/> a fraction of the way to <paramref name="target"/>: the curve at the timer, times the frame time, clamped to 0..1.</summary>
    public static void Pull(Transform root, Vector3 target, AnimationCurve curve, float timer)
    {
        float f = Mathf.Clamp01(curve.Evaluate(timer) * Time.deltaTime);
        Vector3 p = root.position;
        root.position = p + (target - p) * f;
    }

    /// <summary>The timer after one more frame of moving, capped at 1.</summary>
    public static float Increased(float timer) => MathF.Min(timer + Time.deltaTime, 1f);

    /// <summary>A vector counts as zero when its squared length is below 1e-10.</summary>
    public static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    /// <summary>
    /// The state machine on the controller's root, or null after one error line (and the
    /// controller disabled) when the root has none or the curve has no keys.
    /// </summary>
    public static ArmyStateMachine? FindStateMachine(Behaviour controller, AnimationCurve? curve)
    {
        ArmyStateMachine? machine = controller.GetComponent<ArmyStateMachine>();
        string? missing = null;
        if (machine == null) missing = "an ArmyStateMachine on its object";
        else if (machine.armyGridController == null) missing = "an army on its state machine";
        else if (curve == null || curve.length == 0) missing = "keys in \"_gridMoveCurve\"";
        if (missing is null) return machine;
        StandDown(controller, missing);
        return null;
    }

    /// <summary>Names what is missing in one error line and disables the controller.</summary>
    public static void StandDown(Behaviour controller, string missing)
    {
        Debug.LogError($"{controller.GetType().Name} on \"{controller.name}\" is missing {missing}; the controller is disabled.", controller);
        controller.enabled = false;
    }
}
