namespace TarvGames.SaveSystem;

/// <summary>
/// Raised by <see cref="Encryption.DecryptFile"/> when a container fails a check: "File destroyed"
/// (wrong pass phrase, changed or cut-off content) or "File size mismatch".
/// </summary>
public class CryptoHelpException : ApplicationException
{
    public CryptoHelpException(string msg) : base(msg)
    {
    }

    public CryptoHelpException()
    {
    }

    public CryptoHelpException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
