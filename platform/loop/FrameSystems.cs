namespace Carrera.Platform.FrameLoop;

/// <summary>
/// What runs in each phase of the frame: a subsystem joins its phase once, and the frame runs the phases in
/// their fixed order, each one's systems in the order they joined. Joining allocates; running does not.
/// </summary>
internal sealed class FrameSystems
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly Action<float>[][] _systems = new Action<float>[PhaseCount][];
    private readonly int[] _counts = new int[PhaseCount];

    public FrameSystems()
    {
        for (int i = 0; i < PhaseCount; i++) _systems[i] = new Action<float>[4];
    }

    public void Join(FramePhase phase, Action<float> system)
    {
        int p = (int)phase;
        if (_counts[p] == _systems[p].Length) Array.Resize(ref _systems[p], _counts[p] * 2);
        _systems[p][_counts[p]++] = system;
    }

    /// <summary>Runs the systems of one phase with the frame's time.</summary>
    public void Run(FramePhase phase, float deltaTime)
    {
        var systems = _systems[(int)phase];
        int n = _counts[(int)phase];
        for (int i = 0; i < n; i++) systems[i](deltaTime);
    }
}
