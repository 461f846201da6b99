using Carrera.Platform.Log;
namespace Carrera.Platform.UI;

/// <summary>A list of callbacks an on-screen control raises, in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;

    /// <summary>Calls the listeners; one that throws is logged (naming the control) and the rest still run.</summary>
    internal void Invoke(GameLog log, string what, string controlName)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { log.LogException(e, $"{what} on '{controlName}' threw"); }
        }
    }
}
