using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
namespace Carrera.Platform.Physics;

/// <summary>
/// The physics phase of the frame: as many fixed steps as the elapsed game time calls for, at most
/// <see cref="GameTime.maximumStepsPerFrame"/>. Each step runs the physics-step hooks, moves the bodies, then
/// reports trigger entries and exits. A stall is dropped, not replayed.
/// </summary>
internal sealed class PhysicsSteps
{
    private readonly Engine _engine;
    private float _accumulator;

    public PhysicsSteps(Engine engine) => _engine = engine;

    public void Run(float deltaTime)
    {
        var scene = _engine.Scene;
        var time = _engine.Time;
        _accumulator += deltaTime;
        int steps = 0;
        while (_accumulator >= GameTime.FixedStep - 1e-6f && steps < time.maximumStepsPerFrame)
        {
            _accumulator -= GameTime.FixedStep;
            steps++;
            time.fixedTime += GameTime.FixedStep;
            time.fixedStepCount++;
            time.InFixedStep = true;
            try
            {
                scene.FlushStarts();
                scene.RunHookList(scene.FixedUpdateHooks, Scene.HookId.FixedUpdate);
                scene.Physics.Step(GameTime.FixedStep);
            }
            finally { time.InFixedStep = false; }
        }
        if (_accumulator >= GameTime.FixedStep) _accumulator = 0f; // a stall is dropped, not replayed
        if (_accumulator < 0f) _accumulator = 0f;
        time.sinceFixedStep = _accumulator;
    }
}
