namespace Muster.Game;

/// <summary>Gives a test scene a next-scene button: a click on <see cref="nextButton"/> asks the <see cref="TestSceneLoader"/> for the next scene.</summary>
public sealed class SceneCanvasManager : Behaviour
{
    /// <summary>The button that loads the next scene; optional.</summary>
    public Button? nextButton;

    protected override void Start()
    {
        if (nextButton != null) nextButton.onClick.AddListener(LoadNext);
    }

    private void LoadNext()
    {
        TestSceneLoader? loader = TestSceneLoader.Instance;
        if (loader == null)
        {
            Debug.LogError($"{name}: the next-scene button was pressed, but the scene has no TestSceneLoader.");
            return;
        }
        loader.LoadNextScene();
    }
}
