/*
 * Holds a routine back until its condition, asked afresh at each check, is true.
 */
namespace Carrera.Platform.FrameLoop;

public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}
