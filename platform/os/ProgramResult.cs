namespace Carrera.Platform.Os;

/// <summary>How a program run went: whether it started, whether it ended in time, its exit code and output.</summary>
public readonly record struct ProgramResult(bool Started, bool TimedOut, int ExitCode, string Output, string Problem)
{
    public bool Ok => Started && !TimedOut && ExitCode == 0;
}
