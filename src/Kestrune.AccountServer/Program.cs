namespace Kestrune.AccountServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The account server is not built yet.");
        return 1;
    }
}
