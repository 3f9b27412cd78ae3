/*
 * Places the mouse at scripted points over a panel, button and label, runs one frame, and checks
 * both the button's hover flag and the colour its image is drawn with. The button is then disabled
 * to see that its disabled tint replaces the hover.
 */
namespace Muster.Engine.Tests.UI;

/// <summary>A button lights up while the mouse is over it, and only then.</summary>
public sealed class ButtonHoverTests : UiTest
{
    /// <summary>
    /// The button is centred at (270, 480) and covers x 170 to 370 and y 440 to 520. The third
    /// point is above it but inside the panel, which reaches y 680.
    /// </summary>
    public static TheoryData<string, float, float, bool> Pointers => new()
    {
        { "over the button", 270f, 480f, true },
        { "over its label", 300f, 490f, true },
        { "beside it, over the panel", 270f, 620f, false },
        { "outside everything", 20f, 20f, false },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void The_button_under_the_mouse_is_drawn_lighter(string where, float x, float y, bool lit)
    {
        Canvas canvas = MakeCanvas();
        Image panel = MakeImage("Panel", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        Image buttonImage = MakeImage("Next", panel.transform, Vector2.Zero, new Vector2(200, 80));
        // Channels well below 1 leave room for a lighter colour to show.
        buttonImage.color = new Color(0.2f, 0.3f, 0.4f, 1f);
        Button button = buttonImage.gameObject.AddComponent<Button>();
        // The label takes raycasts and is as large as the button, so it is the top element at both
        // lit points and the hover has to reach the button through its child.
        MakeRect("Label", buttonImage.transform, Vector2.Zero, new Vector2(200, 80)).gameObject.AddComponent<Text>().raycastTarget = true;

        script.Move(1, new Vector2(x, y));
        world.Step(0.02f);

        Assert.True(button.isHovered == lit, where);
        Color drawn = buttonImage.drawColor;
        if (lit) Assert.True(drawn.r > 0.2f && drawn.g > 0.3f && drawn.b > 0.4f && drawn.a == 1f, $"{where}: {drawn}");
        else Assert.Equal(buttonImage.color, drawn);

        // A button that cannot be pressed shows no hover.
        button.interactable = false;
        // No frame runs in between, so the drawn colour must follow the flag at once, even in the
        // lit rows where the mouse is still over the button.
        Assert.Equal(buttonImage.color * button.disabledColor, buttonImage.drawColor);
    }
}
