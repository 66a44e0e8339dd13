using System.Diagnostics;

namespace Rollwerk.Bench;

/// <summary>
/// Runs a windowed scenario again in a child process pointed at a fresh Xvfb: the window library reads
/// the display from the environment the process started with, so setting it later is not enough.
/// </summary>
public static class XvfbChild
{
    /// <summary>Starts Xvfb, runs <paramref name="scenario"/> with <paramref name="args"/> in a child
    /// on that display and returns the child's exit code (2 when Xvfb could not be started).</summary>
    public static int Run(string scenario, string[] args)
    {
        var xvfb = RenderBench.StartXvfb();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (xvfb is null || string.IsNullOrEmpty(display)) { Console.Error.WriteLine($"{scenario}: no DISPLAY and Xvfb could not be started."); return 2; }
        try
        {
            using var child = Process.Start(StartInfo(Environment.ProcessPath!, typeof(XvfbChild).Assembly.Location, scenario, args, display))!;
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(2000); }
        }
    }

    /// <summary>The child's command line. Under the dotnet host (<c>dotnet Rollwerk.Bench.dll</c>) it
    /// names the assembly first; started as the program's own executable (as <c>dotnet run</c> does) it
    /// must not, or the assembly's path would be taken for the scenario's name.</summary>
    internal static ProcessStartInfo StartInfo(string processPath, string assemblyPath, string scenario, string[] args, string display)
    {
        var psi = new ProcessStartInfo(processPath) { UseShellExecute = false };
        if (string.Equals(Path.GetFileNameWithoutExtension(processPath), "dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(assemblyPath);
        psi.ArgumentList.Add(scenario);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return psi;
    }
}
