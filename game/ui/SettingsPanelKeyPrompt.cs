using Carrera.Platform.Core;

namespace Carrera.Game.UI;

/// <summary>On the settings' key prompt, inside its modal: hands the first key that goes down to the panel.</summary>
public sealed class SettingsPanelKeyPrompt : Behaviour
{
    public SettingsPanel? panel;

    protected override void Update()
    {
        if (panel != null && panel.Binding >= 0) panel.ReadKeys(Input);
    }
}
