namespace Rollwerk.Bench;

/// <summary>Benchmarks, one scenario per first argument. Each prints its figures and, beside them, a
/// ratio measured in the same run.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string Help, Func<string[], int> Run)> Scenarios = new()
    {
        ["render"] = ("frame time of the sample scene, lit renderer vs Raylib's plain drawing (needs a display or Xvfb)", RenderBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Scenarios.TryGetValue(args[0], out var s))
        {
            Console.WriteLine("Rollwerk benchmarks. Usage: Rollwerk.Bench <scenario> [options]");
            foreach (var kv in Scenarios) Console.WriteLine($"  {kv.Key,-10} {kv.Value.Help}");
            return args.Length == 0 ? 0 : 2;
        }
        return s.Run(args[1..]);
    }
}
