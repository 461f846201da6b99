using System.Collections;

namespace Carrera.Platform.FrameLoop;

/// <summary>A waiting routine tied to the behaviour that started it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal float WaitUntilTime;

    internal Routine(IScheduleOwner owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal IScheduleOwner Owner { get; }
    public bool IsDone { get; internal set; }
}
