using System.Diagnostics;
using System.Globalization;

namespace Rollwerk.Engine.Tests;

/// <summary>
/// Entry point of this assembly when a test starts it as a separate process
/// (<c>dotnet Rollwerk.Engine.Tests.dll verb args...</c>). The test runner never calls it.
/// </summary>
public static class HelperProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 2;
        Log.ToConsole = false;
        switch (args[0])
        {
            // settings-read FILE key...: prints "key=int|float|string" for each key (invariant culture).
            case "settings-read":
                SettingsStore.Open(args[1]);
                foreach (var key in args.Skip(2))
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{key}={SettingsStore.HasKey(key)}|{SettingsStore.GetInt(key, -1)}|{SettingsStore.GetFloat(key, -1f):R}|{SettingsStore.GetString(key, "-")}"));
                }
                return 0;
            // settings-write FILE key int: sets an int and saves.
            case "settings-write":
                SettingsStore.Open(args[1]);
                SettingsStore.SetInt(args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
                SettingsStore.Save();
                return 0;
            default:
                return 2;
        }
    }

    /// <summary>Runs this assembly's entry point in a new process and returns its standard output.</summary>
    public static string Run(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(HelperProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("helper process hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"helper exited with {p.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }
}
