namespace Muster.Game;

/// <summary>The match's one question to the input: did a press of the primary pointer begin this frame?</summary>
internal static class MatchInput
{
    /// <summary>A touch beginning, the primary mouse button going down, or the steering keys or stick beginning to point, this frame.</summary>
    public static bool PressBegan()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        if (KeySteering.current.began) return true;
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        }
        return false;
    }
}
