namespace Carrera.Platform.Os;

/// <summary>
/// How a program run went: whether it started, whether it ended in time, its exit code and output, and whether
/// its output ran past <see cref="ProgramRunner.MaxOutput"/> (it was then stopped, and the output holds the first
/// <see cref="ProgramRunner.MaxOutput"/> bytes).
/// </summary>
public readonly record struct ProgramResult(bool Started, bool TimedOut, int ExitCode, string Output, string Problem, bool Cut = false)
{
    public bool Ok => Started && !TimedOut && !Cut && ExitCode == 0;
}
