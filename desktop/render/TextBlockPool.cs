namespace Carrera.Desktop.Render;

/// <summary>
/// Text blocks of labels that are gone, kept for the next labels: the runner's obstacles bring a new number label
/// every few seconds, and a fresh block for each would be garbage made during a run.
/// </summary>
public sealed class TextBlockPool
{
    private readonly Stack<TextBlock> _free = new();

    public TextBlock Rent() => _free.Count > 0 ? _free.Pop() : new TextBlock();

    public void Return(TextBlock block) => _free.Push(block);
}
