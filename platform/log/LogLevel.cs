namespace Carrera.Platform.Log;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
