namespace Muster.Levels;

/// <summary>Writes the level scene files.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        System.Console.Error.WriteLine("The level generator is not written yet.");
        return 1;
    }
}
