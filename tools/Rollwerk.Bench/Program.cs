namespace Rollwerk.Bench;

/// <summary>
/// Headless benchmarks. <c>dotnet run --project tools/Rollwerk.Bench -c Release -- NAME</c> runs one
/// scenario; no name lists them. A scenario is a static method in <c>Scenarios/</c>, added to the
/// table below with one line.
/// </summary>
public static class Program
{
    private static readonly (string Name, string What, Func<string[], int> Run)[] Scenarios =
    {
        ("core", "1,000 behaviours with frame and physics hooks: cost and allocation per frame", CoreLoop.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("Rollwerk benchmarks. Scenarios:");
            foreach (var s in Scenarios) Console.WriteLine($"  {s.Name,-12} {s.What}");
            return 0;
        }
        foreach (var s in Scenarios)
            if (string.Equals(s.Name, args[0], StringComparison.OrdinalIgnoreCase))
                return s.Run(args[1..]);
        Console.Error.WriteLine($"Unknown scenario '{args[0]}'. Run without arguments for the list.");
        return 2;
    }
}
