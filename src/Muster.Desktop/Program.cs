namespace Muster.Desktop;

/// <summary>The program players start. The window and renderer come with the program's own work.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        System.Console.WriteLine("Muster");
        return 0;
    }
}
