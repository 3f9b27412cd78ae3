using System.Numerics;
using Muster.Engine;
using Muster.Game;
using TarvGames.InputSystem;
using Object = Muster.Engine.Object;

namespace Muster.Bench.Balance;

/// <summary>
/// A player who taps once to start the match and never steers: once the army has its starting
/// soldiers it presses the on-screen joystick's centre for one frame and lets go, and then does
/// nothing. The bot it is given watches in the background (its own input goes nowhere), only to
/// report the match's result.
/// </summary>
internal sealed class IdlePlayer : IInputSource
{
    private readonly AutoplayInputSource _watcher;
    private readonly InputFrame _ignored = new();
    private int _stage;

    public IdlePlayer(AutoplayInputSource watcher) => _watcher = watcher;

    public void Poll(InputFrame state)
    {
        _watcher.Poll(_ignored);
        switch (_stage)
        {
            case 0:
                if (!Ready(out Vector2 point)) return;
                state.mousePosition = point;
                state.mouseButtons[0] = true;
                _stage = 1;
                break;
            case 1:
                state.mouseButtons[0] = false;
                _stage = 2;
                break;
        }
    }

    private static bool Ready(out Vector2 point)
    {
        point = default;
        JoystickMovement? joystick = JoystickMovement.Instance;
        RectTransform? area = joystick == null ? null : joystick.GetComponent<RectTransform>();
        if (area == null) return false;
        foreach (ArmyGridController army in Object.FindObjectsOfType<ArmyGridController>())
        {
            if (army.isPlayer && army.Soldiers.Count < army.initialArmySize) return false;
        }
        point = area.GetScreenRect().center;
        return true;
    }
}
