namespace Steelbay.Common;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The log of every program. Lines go to the console and, once a file is opened, to a log file as well.
/// Game code prefixes its lines with the class name and a colon; the log adds only the level.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;

    /// <summary>Called for every line after it is written; tests use it to see what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Lowest level that reaches the console; the file and listeners always get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "[warn] " + message,
            LogLevel.Error => "[error] " + message,
            _ => "[info] " + message,
        };
        lock (gate)
        {
            if (level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            file?.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Starts writing to the given file (appending); the previous file, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("[warn] Log: cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
