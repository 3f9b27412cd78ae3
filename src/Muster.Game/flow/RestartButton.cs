/*
 * Hooks the button on its own object to the scene system, which reloads without raising the
 * scene-end event.
 */
namespace Muster.Game;

/// <summary>A button that reloads the level scene for the stored level.</summary>
public sealed class RestartButton : Behaviour
{
    [SerializeField] private Button? _restartButton;

    protected override void Awake()
    {
        // Replaces whatever the scene assigned, so the button must sit on this same object.
        _restartButton = GetComponent<Button>();
        if (_restartButton == null)
        {
            Debug.LogError($"{name}: RestartButton needs a Button on the same object.");
            return;
        }
        _restartButton.onClick.AddListener(RestartLevel);
    }

    public void RestartLevel()
    {
        if (SceneSystem.instance != null) SceneSystem.instance.LoadLevel();
        else Debug.LogError("Restart pressed, but the scene has no scene system.");
    }
}
