using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.State;

/// <summary>
/// Shows another label's text in capitals, like the rest of the interface, while that label keeps the text
/// its behaviour wrote, word for word. The capitals are rebuilt only when the text changes.
/// </summary>
public class UpperCaseMirror : Behaviour
{
    public UiText? source;
    public UiText? target;

    private string? _seen;

    protected override void LateUpdate()
    {
        if (source == null || target == null) return;
        var text = source.text;
        if (ReferenceEquals(text, _seen)) return;
        _seen = text;
        target.text = text.ToUpperInvariant();
    }
}
