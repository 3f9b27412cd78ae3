using System;

namespace Muster.Desktop;

/// <summary>The window could not be opened: no display, or the display refused it.</summary>
public sealed class NoWindowException : Exception
{
    public NoWindowException()
        : base("The window could not be opened (is a display available? Set DISPLAY, or run with --headless).")
    {
    }

    public NoWindowException(string message)
        : base(message)
    {
    }

    public NoWindowException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
