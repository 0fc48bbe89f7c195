namespace Kestrune;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kestrune: nothing to run yet.");
        return 0;
    }
}
