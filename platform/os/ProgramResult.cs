namespace Carrera.Platform.Os;

/// <summary>
/// How a program run went: whether it started, whether it ended in time, its exit code and output, and whether
/// its output ran past <see cref="ProgramRunner.MaxOutput"/> (it was then stopped, and the output holds the first
/// <see cref="ProgramRunner.MaxOutput"/> bytes). <see cref="NotFound"/>: it did not start because no such program
/// is installed, an ordinary answer rather than a fault.
/// </summary>
public readonly record struct ProgramResult(bool Started, bool TimedOut, int ExitCode, string Output, string Problem, bool Cut = false, bool NotFound = false)
{
    public bool Ok => Started && !TimedOut && !Cut && ExitCode == 0;
}
