namespace Rollwerk.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Rollwerk benchmarks");
        return 0;
    }
}
