namespace Rollwerk.Bench;

public static class Program
{
    /// <summary>Scenarios by name; each takes the remaining arguments and returns an exit code.</summary>
    private static readonly Dictionary<string, (string Help, Func<string[], int> Run)> Scenarios = new()
    {
        ["mixer"] = ("audio mixer cost for 32 playing sources, and bytes allocated per render", MixerBench.Run),
        ["audio-device"] = ("play through the real audio device for a few seconds and report its consumption", AudioDeviceCheck.Run),
        ["sounds"] = ("write every synthesized clip as a WAV file into a folder (default: a temp folder)", SoundsExport.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Scenarios.TryGetValue(args[0], out var scenario))
        {
            Console.WriteLine("Rollwerk benchmarks. Usage: Rollwerk.Bench <scenario> [options]");
            foreach (var (name, s) in Scenarios) Console.WriteLine($"  {name,-10} {s.Help}");
            return args.Length == 0 ? 0 : 2;
        }
        return scenario.Run(args[1..]);
    }
}
