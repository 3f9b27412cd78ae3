namespace Muster.Game;

/// <summary>
/// Writes six sample lines through the log entry points and rich-text wrappers of
/// <see cref="TarvUtility"/>, once before its first frame. They reach the log only in a
/// development build (<see cref="TarvUtility.developmentBuild"/>).
/// </summary>
public sealed class DebugExamples : Behaviour
{
    protected override void Start()
    {
        TarvUtility.LogSuccess(this, "Tarv forever!");
        TarvUtility.LogError(this, TarvUtility.Italic("Tarv forever!"));
        TarvUtility.Log(this, TarvUtility.Color("Forever", "blue") + TarvUtility.Color("Tarv!", "orange"));
        TarvUtility.Log(this, TarvUtility.Bold("Tarv!"));
        TarvUtility.Log(this, TarvUtility.Italic("Tarv"));
        TarvUtility.Log(this, TarvUtility.Color("Tarv", "yellow"));
    }
}
