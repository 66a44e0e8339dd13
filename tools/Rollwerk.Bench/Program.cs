/*
 * Finds benchmark scenarios by reflection and runs the one named by the first argument, or all of
 * them in turn for "all". A class joins by carrying the attribute and a public static
 * Run(string[]) returning int, so no list needs updating. Run's result becomes the exit code.
 */
using System.Reflection;

namespace Rollwerk.Bench;

/// <summary>Marks a benchmark scenario class: a public static <c>Run(string[] args)</c> returning int.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ScenarioAttribute(string name, string description) : Attribute
{
    public string Name { get; } = name;
    public string Description { get; } = description;
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Ordinal sorting by name fixes the order of both the help listing and an "all" run.
        var scenarios = typeof(Program).Assembly.GetTypes()
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<ScenarioAttribute>()))
            .Where(x => x.Attr is not null)
            .OrderBy(x => x.Attr!.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("Rollwerk benchmarks. Usage: Rollwerk.Bench <scenario> [options] | all");
            foreach (var s in scenarios) Console.WriteLine($"  {s.Attr!.Name,-10} {s.Attr.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        int rc = 0;
        foreach (var s in scenarios)
        {
            if (args[0] != "all" && args[0] != s.Attr!.Name) continue;
            var run = s.Type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string[]) });
            if (run is null) { Console.Error.WriteLine($"Scenario {s.Attr!.Name} has no Run(string[])."); rc = 2; continue; }
            Console.WriteLine($"== {s.Attr!.Name}: {s.Attr.Description}");
            // OR keeps a failure from being overwritten by a later success: results 0, 2 and 1
            // give 3. An exception inside Run surfaces as TargetInvocationException and stops the
            // remaining scenarios.
            rc |= (int)run.Invoke(null, new object[] { args.Skip(1).ToArray() })!;
            if (args[0] != "all") return rc;
        }
        if (args[0] != "all") { Console.Error.WriteLine($"Unknown scenario '{args[0]}'."); return 2; }
        return rc;
    }
}
