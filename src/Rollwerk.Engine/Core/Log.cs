using System.Text;

namespace Rollwerk.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: information, warning and error lines to standard error and to a log file
/// (<c>$XDG_STATE_HOME/rollwerk/rollwerk.log</c>, else <c>~/.local/state/rollwerk/rollwerk.log</c>).
/// Tests subscribe to <see cref="LineWritten"/> to capture lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static bool _fileTried;

    /// <summary>Raised for every line (level, message, optional context object).</summary>
    public static event Action<LogLevel, string, EngineObject?>? LineWritten;

    /// <summary>Write lines to standard error (default true).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Write lines to the log file (default false until <see cref="OpenFile"/> is called).</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Logs an exception thrown by a hook, naming the object it came from.</summary>
    public static void Exception(Exception e, EngineObject? context = null)
    {
        string where = context is Component c ? $"[{c.Name}] {c.GetType().Name}: " : context is not null ? $"[{context.Name}] " : "";
        Write(LogLevel.Error, where + e, context);
    }

    /// <summary>The user's state folder for Rollwerk (log files).</summary>
    public static string DefaultStateDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "state");
        return Path.Combine(baseDir, "rollwerk");
    }

    /// <summary>Starts writing to the log file (the default path when none is given).</summary>
    public static void OpenFile(string? path = null)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _fileTried = true;
            try
            {
                path ??= Path.Combine(DefaultStateDirectory(), "rollwerk.log");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Log file could not be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        string tag = level switch { LogLevel.Warning => "WARNING", LogLevel.Error => "ERROR", _ => "INFO" };
        lock (Gate)
        {
            if (ToConsole) Console.Error.WriteLine($"{tag}: {message}");
            if (_file is not null)
            {
                try { _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {tag}: {message}"); } catch (IOException) { }
            }
            _ = _fileTried;
        }
        try { LineWritten?.Invoke(level, message, context); }
        catch (Exception e) { Console.Error.WriteLine($"Log listener failed: {e.Message}"); }
    }
}
