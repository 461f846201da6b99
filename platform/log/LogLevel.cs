namespace Carrera.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
