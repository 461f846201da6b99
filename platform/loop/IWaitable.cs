namespace Carrera.Platform.FrameLoop;

/// <summary>Anything a routine can wait on: it goes on once <see cref="KeepWaiting"/> turns false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}
