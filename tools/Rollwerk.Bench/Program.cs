namespace Rollwerk.Bench;

public static class Program
{
    private static readonly Dictionary<string, (string Help, Func<string[], int> Run)> Scenarios = new()
    {
        ["physics"] = ("physics [bodies...]: boxes resting and sliding on a 200 x 200 m triangle-mesh ground", PhysicsBench.Run),
    };

    public static int Main(string[] args)
    {
        Console.WriteLine("Rollwerk benchmarks");
        if (args.Length == 0 || !Scenarios.TryGetValue(args[0], out var s))
        {
            Console.WriteLine("usage: Rollwerk.Bench <scenario> [options]");
            foreach (var kv in Scenarios) Console.WriteLine("  " + kv.Value.Help);
            return args.Length == 0 ? 0 : 1;
        }
        return s.Run(args[1..]);
    }
}
