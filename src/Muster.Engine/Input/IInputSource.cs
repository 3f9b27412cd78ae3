namespace Muster.Engine;

/// <summary>
/// A device backend: the desktop's window input, or a script in tests and replays. The input step
/// of every frame calls <see cref="Poll"/> once, before anything reads <see cref="Input"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Writes this frame's device state into <paramref name="state"/>. Held state and positions
    /// still hold what the last poll wrote, so a source may write only what changed; the one-frame
    /// flags and the touch contacts are cleared before each call (see <see cref="InputFrame"/>).
    /// </summary>
    void Poll(InputFrame state);
}
