namespace Muster.Game;

/// <summary>
/// A routine wait that ends once the watched collection holds a different number of elements than
/// when the wait was made, grown or shrunk. It is checked once per frame, so an add and a remove
/// within the same frame go unnoticed.
/// </summary>
public sealed class WaitForCollectionSizeChange : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    /// <summary>Records the count of <paramref name="a"/> now and keeps watching it.</summary>
    public WaitForCollectionSizeChange(ICollection a)
    {
        ArgumentNullException.ThrowIfNull(a);
        int recorded = a.Count;
        _predicate = () => a.Count == recorded;
    }

    /// <summary>True while the count is still the one recorded.</summary>
    public override bool keepWaiting => _predicate();
}
