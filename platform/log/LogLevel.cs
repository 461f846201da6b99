namespace Carrera.Platform.Log;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
    /// <summary>
    /// An ordinary line that the player needs on the console as well: where the data folder and the log are, the
    /// version, what a command asked for (a replay's verdict, a benchmark's result). Written like an info line.
    /// </summary>
    Notice,
}
