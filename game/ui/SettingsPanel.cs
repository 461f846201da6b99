using System.Globalization;
using System.Numerics;
using Carrera.Game.Settings;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.UI;

/// <summary>
/// The settings, a modal card over the title menu: the three volumes, mute, full screen, the audio offset (with
/// the tap-along), the note speed, whether a stray press breaks the combo, reduce flashing, bloom, the world's render
/// scale (AUTO, or 50 to 100 %), the colour-blind look, the gamepad's zone buttons and the six keys.
/// Every change is written to the store at once and put into effect at once (the mixer, the window); the rest
/// is read by the scenes when they are built. A key is bound through a prompt that takes the next key; Esc
/// cancels it, and a key already bound to another action is refused with a message, so no key does two things.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const int VolumeStep = 5;
    public const int OffsetStep = 5;
    public static readonly Vector2 CardSize = new(540f, 980f);
    public static readonly Color OffColor = Color.Rgb(60, 52, 110);

    /// <summary>The six bindable actions, in the order of <see cref="keyButtons"/>.</summary>

    public UiText? masterValue, musicValue, effectsValue, offsetValue, noteSpeedValue, scaleValue, message, promptText;
    public UiButton? strayButton, muteButton, fullscreenButton, flashingButton, bloomButton, colorBlindButton, padButton, back, calibrate, promptCancel;
    public UiButton[] keyButtons = Array.Empty<UiButton>();
    public SceneObject? prompt;
    /// <summary>The sound button of the menu, kept in step when mute is changed here.</summary>
    public ControlSound? soundButton;

    private GameSettings _settings = null!;
    private int _binding = -1;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public bool IsOpen => SceneObject.ActiveSelf;
    /// <summary>The action whose key is being asked for, or −1.</summary>
    public int Binding => _binding;

    public static SettingsPanel Build(UiBuild ui, Transform canvas, ControlSound soundButton)
    {
        var scene = ui.Scene;
        var card = UiKit.CardPanel(scene, "panelAjustes", canvas, new Vector2(UiKit.CentreX, CanvasSize.Height / 2f), CardSize);
        var modal = card.AddComponent<UiModal>();
        var p = card.AddComponent<SettingsPanel>();
        p._settings = GameSettings.Of(scene.Engine);
        p.soundButton = soundButton;
        var t = card.Transform;
        UiKit.Label(scene, "tituloAjustes", t, "SETTINGS", new Vector2(0f, 436f), 52f, UiKit.Title);

        float y = 370f;
        const float Row = 46f;
        p.masterValue = Stepper(ui, p, t, "Master", "MASTER VOLUME", y, () => p.StepVolume(0, -1), () => p.StepVolume(0, +1));
        p.musicValue = Stepper(ui, p, t, "Musica", "MUSIC VOLUME", y -= Row, () => p.StepVolume(1, -1), () => p.StepVolume(1, +1));
        p.effectsValue = Stepper(ui, p, t, "Efectos", "EFFECTS VOLUME", y -= Row, () => p.StepVolume(2, -1), () => p.StepVolume(2, +1));
        p.muteButton = Toggle(ui, t, "Silencio", "MUTE", y -= Row, p.ToggleMute);
        p.fullscreenButton = Toggle(ui, t, "Pantalla", "FULL SCREEN", y -= Row, p.ToggleFullscreen);
        p.offsetValue = Stepper(ui, p, t, "Retraso", "AUDIO OFFSET", y -= Row, () => p.StepOffset(-1), () => p.StepOffset(+1), -60f);
        p.calibrate = UiKit.Button(ui, "botonAjustesCalibrar", t, "TAP", new Vector2(226f, y), new Vector2(60f, 44f), UiKit.Secondary,
            () => scene.Engine.LoadScene(SceneNames.Calibracion), 22f);
        p.noteSpeedValue = Stepper(ui, p, t, "Velocidad", "NOTE SPEED", y -= Row, () => p.StepNoteSpeed(-1), () => p.StepNoteSpeed(+1));
        p.strayButton = Toggle(ui, t, "Fallo", "STRAY BREAKS COMBO", y -= Row, p.ToggleStray);
        p.flashingButton = Toggle(ui, t, "Destellos", "REDUCE FLASHING", y -= Row, p.ToggleFlashing);
        p.bloomButton = Toggle(ui, t, "Brillo", "BLOOM", y -= Row, p.ToggleBloom);
        p.scaleValue = Stepper(ui, p, t, "Escala", "RENDER SCALE", y -= Row, () => p.StepScale(-1), () => p.StepScale(+1));
        p.colorBlindButton = Toggle(ui, t, "Daltonico", "COLOUR-BLIND LOOK", y -= Row, p.ToggleColorBlind);
        p.padButton = Toggle(ui, t, "Mando", "PAD ZONE BUTTONS", y -= Row, p.TogglePad, 150f);

        UiKit.Label(scene, "tituloTeclas", t, "KEYS", new Vector2(0f, y -= 50f), 28f, UiKit.Title, 300f);
        p.keyButtons = new UiButton[GameSettings.ActionNames.Length];
        for (int i = 0; i < GameSettings.ActionNames.Length; i++)
        {
            int action = i;
            float x = -168f + (i % 3) * 168f;
            float ky = y - 56f - (i / 3) * 64f;
            // The action above, its key on the button.
            UiKit.Label(scene, "textoTecla" + i, t, GameSettings.ActionNames[i], new Vector2(x, ky + 30f), 17f, UiKit.InkSoft, 156f);
            p.keyButtons[i] = UiKit.Button(ui, "botonTecla" + i, t, "KEY", new Vector2(x, ky), new Vector2(150f, 44f), UiKit.Secondary, () => p.AskKey(action), 24f);
        }
        y -= 56f + 64f;
        p.message = UiKit.Label(scene, "mensajeAjustes", t, "", new Vector2(0f, y - 40f), 21f, UiKit.Title, 500f);
        p.back = UiKit.Button(ui, "botonAjustesVolver", t, "BACK", new Vector2(0f, -442f), new Vector2(220f, 60f), UiKit.Primary, p.Close, 30f);
        modal.cancelButton = p.back;
        card.GetComponent<UiElement>()!.defaultButton = p.back;

        BuildPrompt(ui, p, t);
        card.SetActive(false);
        return p;
    }

    private static void BuildPrompt(UiBuild ui, SettingsPanel p, Transform parent)
    {
        var scene = ui.Scene;
        var card = UiKit.CardPanel(scene, "panelTecla", parent, Vector2.Zero, new Vector2(460f, 260f));
        var modal = card.AddComponent<UiModal>();
        // Every key is the prompt's own (Enter, Space and the arrows too); Esc is read here as the cancel.
        modal.capturesKeys = true;
        card.AddComponent<SettingsPanelKeyPrompt>().panel = p;
        var t = card.Transform;
        p.promptText = UiKit.Label(scene, "textoTecla", t, "", new Vector2(0f, 62f), 32f, UiKit.Ink, 420f);
        UiKit.Label(scene, "ayudaTecla", t, "Esc cancels", new Vector2(0f, 12f), 22f, UiKit.InkSoft, 420f);
        p.promptCancel = UiKit.Button(ui, "botonTeclaCancelar", t, "CANCEL", new Vector2(0f, -70f), new Vector2(220f, 60f), UiKit.Secondary, p.CancelKey, 28f);
        modal.cancelButton = p.promptCancel;
        card.GetComponent<UiElement>()!.defaultButton = p.promptCancel;
        p.prompt = card;
        card.SetActive(false);
    }

    private static UiText Stepper(UiBuild ui, SettingsPanel p, Transform t, string name, string caption, float y, Action down, Action up, float shift = 0f)
    {
        var label = UiKit.Label(ui.Scene, "texto" + name, t, caption, new Vector2(-110f, y), 24f, UiKit.Ink, 280f);
        label.alignment = TextAlign.Left;
        UiKit.Button(ui, "boton" + name + "Menos", t, "–", new Vector2(84f + shift, y), new Vector2(52f, 44f), UiKit.Secondary, down, 30f);
        var value = UiKit.Label(ui.Scene, "valor" + name, t, "", new Vector2(152f + shift, y), 24f, UiKit.Ink, 90f);
        UiKit.Button(ui, "boton" + name + "Mas", t, "+", new Vector2(220f + shift, y), new Vector2(52f, 44f), UiKit.Secondary, up, 30f);
        return value;
    }

    private static UiButton Toggle(UiBuild ui, Transform t, string name, string caption, float y, Action onClick, float width = 124f)
    {
        var label = UiKit.Label(ui.Scene, "texto" + name, t, caption, new Vector2(-110f, y), 24f, UiKit.Ink, 280f);
        label.alignment = TextAlign.Left;
        return UiKit.Button(ui, "boton" + name, t, "OFF", new Vector2(246f - width / 2f, y), new Vector2(width, 44f), OffColor, onClick, 22f);
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        Say(RenderReport.Of(Scene.Engine).BloomNote);
        ShowAll();
        Debug.Log("settings: opened");
    }

    public void Close()
    {
        CancelKey();
        SceneObject.SetActive(false);
        Debug.Log("settings: closed");
    }

    // ---- the changes ----

    /// <summary>Volume 0 master, 1 music, 2 effects, by ±<see cref="VolumeStep"/>.</summary>
    public void StepVolume(int which, int direction)
    {
        int v = Volume(which) + direction * VolumeStep;
        v = Math.Clamp(v, 0, 100);
        switch (which)
        {
            case 0: _settings.MasterVolume = v; break;
            case 1: _settings.MusicVolume = v; break;
            default: _settings.EffectsVolume = v; break;
        }
        ShowAll();
    }

    public void ToggleMute()
    {
        // The sound button and this row are one state: the button flips it, shows it and stores it.
        if (soundButton != null && !soundButton.IsDestroyed) soundButton.soundControl();
        else _settings.Mute = !_settings.Mute;
        ShowAll();
    }

    public void ToggleFullscreen()
    {
        // The host sees the stored value change and puts the window in step.
        _settings.Fullscreen = !_settings.Fullscreen;
        ShowAll();
    }

    public void StepOffset(int direction)
    {
        _settings.AudioOffsetMs += direction * OffsetStep;
        ShowAll();
    }

    /// <summary>The note speed by a tenth of the default, within 0.5 … 3.</summary>
    public void StepNoteSpeed(int direction)
    {
        _settings.NoteSpeedTenths += direction;
        ShowAll();
    }

    public void ToggleStray() { _settings.StrayPressBreaksCombo = !_settings.StrayPressBreaksCombo; ShowAll(); }
    public void ToggleFlashing() { _settings.ReduceFlashing = !_settings.ReduceFlashing; ShowAll(); }
    public void ToggleBloom() { _settings.Bloom = !_settings.Bloom; ShowAll(); }

    /// <summary>The render scale a step down or up: AUTO is above 100 %, so + from 100 % gives AUTO and − from AUTO 90 %.</summary>
    public void StepScale(int direction)
    {
        int now = _settings.RenderScalePercent;
        int step = GameSettings.RenderScaleStep;
        int next = now == 0
            ? (direction < 0 ? 100 - step : 0)
            : (direction > 0 && now >= 100 ? 0 : Math.Clamp(now + direction * step, GameSettings.MinRenderScale, 100));
        _settings.RenderScalePercent = next;
        ShowAll();
    }
    public void ToggleColorBlind() { _settings.ColorBlind = !_settings.ColorBlind; ShowAll(); }
    public void TogglePad() { _settings.GamepadZoneLayout = 1 - _settings.GamepadZoneLayout; ShowAll(); }

    // ---- key bindings ----


    /// <summary>Shows the prompt for <paramref name="action"/>; the next key pressed becomes its key.</summary>
    public void AskKey(int action)
    {
        if (action < 0 || action >= GameSettings.ActionNames.Length) return;
        _binding = action;
        if (promptText != null) promptText.text = "Press a key for " + GameSettings.ActionNames[action];
        prompt?.SetActive(true);
    }

    public void CancelKey()
    {
        if (_binding < 0) return;
        _binding = -1;
        prompt?.SetActive(false);
    }

    /// <summary>
    /// The key pressed while the prompt shows. Refused, with the reason in the message line, when it is kept for
    /// the menus or is already the key of another action; the prompt then closes and nothing changes. The rule is
    /// the settings' own, the one that checks what is read from the store.
    /// </summary>
    public void OfferKey(Key key)
    {
        if (_binding < 0) return;
        int action = _binding;
        CancelKey();
        string name = GameSettings.KeyName(key);
        if (!GameSettings.IsKey(key)) return;
        if (GameSettings.IsReserved(key))
        {
            Say(name + " is kept for the menus; choose another key");
            Debug.Log("settings: key " + name + " refused for " + GameSettings.ActionNames[action] + " (kept for the menus)");
            return;
        }
        int other = _settings.ActionHolding(key, action);
        if (other >= 0)
        {
            Say(name + " is already the key of " + GameSettings.ActionNames[other]);
            Debug.Log("settings: key " + name + " refused for " + GameSettings.ActionNames[action] + " (already " + GameSettings.ActionNames[other] + ")");
            return;
        }
        _settings.SetKey(action, key);
        Say(GameSettings.ActionNames[action] + " is now " + name);
        Debug.Log("settings: " + GameSettings.ActionNames[action] + " bound to " + name);
        ShowAll();
    }

    /// <summary>Called by the prompt each frame it shows: the first key that went down, if any.</summary>
    internal void ReadKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            CancelKey();
            return;
        }
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var k = AllKeys[i];
            if (!GameSettings.IsKey(k) || !input.GetKeyDown(k)) continue;
            OfferKey(k);
            return;
        }
    }


    // ---- what it shows ----

    private int Volume(int which) => which switch { 0 => _settings.MasterVolume, 1 => _settings.MusicVolume, _ => _settings.EffectsVolume };

    private void Say(string text)
    {
        if (message != null) message.text = text;
    }

    /// <summary>Every row from the store (on opening and after a change; never per frame).</summary>
    public void ShowAll()
    {
        Set(masterValue, N(_settings.MasterVolume));
        Set(musicValue, N(_settings.MusicVolume));
        Set(effectsValue, N(_settings.EffectsVolume));
        int ms = _settings.AudioOffsetMs;
        Set(offsetValue, (ms > 0 ? "+" : "") + N(ms) + " ms");
        Set(noteSpeedValue, GameSettings.NoteSpeedText(_settings.NoteSpeedTenths));
        ShowToggle(strayButton, _settings.StrayPressBreaksCombo);
        int scale = _settings.RenderScalePercent;
        Set(scaleValue, scale == 0 ? "AUTO" : N(scale) + " %");
        ShowToggle(muteButton, _settings.Mute);
        ShowToggle(fullscreenButton, _settings.Fullscreen);
        ShowToggle(flashingButton, _settings.ReduceFlashing);
        ShowToggle(bloomButton, _settings.Bloom);
        ShowToggle(colorBlindButton, _settings.ColorBlind);
        if (padButton != null) Caption(padButton, _settings.GamepadZoneLayout == 0 ? "FACE" : "SHOULDERS");
        for (int i = 0; i < keyButtons.Length; i++)
            Caption(keyButtons[i], GameSettings.KeyName(_settings.KeyOf(i)));
    }

    private static void ShowToggle(UiButton? b, bool on)
    {
        if (b == null) return;
        var label = Caption(b, on ? "ON" : "OFF");
        if (label != null) label.color = on ? UiKit.Ink : UiKit.InkSoft;
        // Told apart by the word and the ring, not by colour alone (the press look owns the fill; the focus ring is the title colour).
        if (b.Element is UiPanel p)
        {
            p.borderColor = on ? UiKit.Easy : Color.Rgb(255, 255, 255, 70);
            p.borderWidth = on ? 5f : 3f;
        }
    }

    private static UiText? Caption(UiButton b, string text)
    {
        var label = b.SceneObject.FindInChildren(b.SceneObject.Name + "Texto")?.GetComponent<UiText>();
        if (label != null) label.text = text;
        return label;
    }

    private static void Set(UiText? t, string s)
    {
        if (t != null) t.text = s;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
