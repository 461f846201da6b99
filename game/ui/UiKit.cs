using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Game.UI;

/// <summary>
/// The game's one palette and the makers of its cards, labels, buttons and slides, shared by every scene, so
/// every screen (menus, score, shop, the music mode, the analyser) looks and presses alike.
/// </summary>
public static class UiKit
{
    public static readonly Color Card = Color.Rgb(20, 18, 46, 235);
    public static readonly Color CardBorder = Color.Rgb(255, 70, 160);
    public static readonly Color Title = Color.Rgb(255, 236, 120);
    public static readonly Color Ink = Color.Rgb(244, 242, 255);
    public static readonly Color InkSoft = Color.Rgb(176, 180, 230);
    public static readonly Color Outline = Color.Rgb(18, 10, 40);
    public static readonly Color Primary = Color.Rgb(236, 58, 148);
    public static readonly Color Secondary = Color.Rgb(72, 82, 178);
    public static readonly Color Easy = Color.Rgb(46, 186, 120);
    public static readonly Color Medium = Color.Rgb(232, 160, 40);
    public static readonly Color Hard = Color.Rgb(226, 62, 70);

    /// <summary>Centre of the screen, where a panel stands in view.</summary>
    public static readonly float CentreX = CanvasSize.Width / 2f;
    /// <summary>Where panels wait out of view: one screen width to either side.</summary>
    public static readonly float LeftX = -CanvasSize.Width / 2f;
    public static readonly float RightX = CanvasSize.Width * 1.5f;

    /// <summary>
    /// Length of every panel slide. Slides are played a quarter in (the first quarter holds the start pose),
    /// so the visible motion lasts three quarters of this: 0.48 s, 24 physics steps.
    /// </summary>
    public const float SlideLength = 0.64f;

    /// <summary>Length of the press and release of a button: quick enough to feel instant, slow enough to see.</summary>
    public const float PressLength = 0.08f;
    public const float PressedScale = 0.92f;

    /// <summary>A card: a rounded, bordered box that holds a screen's controls.</summary>
    public static SceneObject CardPanel(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, Color? color = null)
    {
        var o = scene.CreateObject(name, parent);
        var p = o.AddComponent<UiPanel>();
        p.position = position;
        p.size = size;
        p.color = color ?? Card;
        p.borderColor = CardBorder;
        p.borderWidth = 4f;
        p.cornerRadius = 28f;
        return o;
    }

    /// <summary>An invisible holder: a panel that only groups and moves its children.</summary>
    public static SceneObject Holder(Scene scene, string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var p = o.AddComponent<UiPanel>();
        p.position = position;
        p.size = size;
        p.color = Color.clear;
        return o;
    }

    public static UiText Label(Scene scene, string name, Transform parent, string text, Vector2 position, float fontSize, Color? color = null, float width = 440f)
    {
        var o = scene.CreateObject(name, parent);
        var t = o.AddComponent<UiText>();
        t.text = text;
        t.position = position;
        t.size = new Vector2(width, fontSize * 1.4f);
        t.fontSize = fontSize;
        t.color = color ?? Ink;
        t.outlineColor = Outline;
        return t;
    }

    public static UiImage Icon(Scene scene, string name, Transform parent, ImageShape shape, Vector2 position, Vector2 size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        var i = o.AddComponent<UiImage>();
        i.shape = shape;
        i.position = position;
        i.size = size;
        i.color = color;
        return i;
    }

    /// <summary>
    /// A captioned button with its press look: a <see cref="ClickButton"/> numbered by the scene's build, bound to the
    /// pointer going down and up, and the click bound to <paramref name="onClick"/>.
    /// </summary>
    public static UiButton Button(UiBuild ui, string name, Transform parent, string caption, Vector2 position, Vector2 size, Color color, Action? onClick, float fontSize = 38f)
    {
        var scene = ui.Scene;
        var o = scene.CreateObject(name, parent);
        var bg = o.AddComponent<UiPanel>();
        bg.position = position;
        bg.size = size;
        bg.color = color;
        bg.cornerRadius = size.Y * 0.5f;
        bg.borderColor = Color.Rgb(255, 255, 255, 70);
        bg.borderWidth = 3f;
        if (caption.Length > 0) Label(scene, name + "Texto", o.Transform, caption, Vector2.Zero, fontSize, Ink, size.X - 24f);
        return Pressable(ui, o, onClick);
    }

    /// <summary>A round icon button (the pause button, the sound button …).</summary>
    public static UiButton IconButton(UiBuild ui, string name, Transform parent, ImageShape shape, Vector2 position, float diameter, Color color, Action? onClick)
    {
        var scene = ui.Scene;
        var o = scene.CreateObject(name, parent);
        var bg = o.AddComponent<UiImage>();
        bg.shape = ImageShape.Circle;
        bg.position = position;
        bg.size = new Vector2(diameter);
        bg.color = color;
        Icon(scene, name + "Icono", o.Transform, shape, Vector2.Zero, new Vector2(diameter * 0.5f), Ink).raycastTarget = false;
        return Pressable(ui, o, onClick);
    }

    /// <summary>Makes the element on <paramref name="o"/> a button with the press look.</summary>
    public static UiButton Pressable(UiBuild ui, SceneObject o, Action? onClick)
    {
        var element = o.GetComponent<UiElement>() ?? throw new InvalidOperationException($"'{o.Name}' has no canvas element");
        var button = o.AddComponent<UiButton>();
        var anim = o.AddComponent<Animator>();
        var baseColor = element.color;
        var pressedColor = new Color(baseColor.r * 0.8f, baseColor.g * 0.8f, baseColor.b * 0.8f, baseColor.a);
        anim.AddState("clickButtonDown", new AnimationClip(PressLength)
            .Tween(o, AnimProperty.UiScale, new Vector4(1f), new Vector4(PressedScale))
            .Tween(o, AnimProperty.UiColor, baseColor.ToVector4(), pressedColor.ToVector4()));
        anim.AddState("clickButtonUp", new AnimationClip(PressLength)
            .Tween(o, AnimProperty.UiScale, new Vector4(PressedScale), new Vector4(1f))
            .Tween(o, AnimProperty.UiColor, pressedColor.ToVector4(), baseColor.ToVector4()));
        var click = o.AddComponent<ClickButton>();
        click.button = ++ui.ButtonCount;
        // The caller is the on-screen pointer: 1 when it goes down, 2 when it comes up.
        button.onPointerDown.AddListener(() => click.clickButtonDown(1));
        button.onPointerUp.AddListener(() => click.clickButtonUp(2));
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// The four slides of a panel at height <paramref name="y"/>: "MoveLeft" centre → left, "MoveRight" left →
    /// centre, "leftCenter" right → centre, "centerRight" centre → right.
    /// </summary>
    public static Animator PanelSlides(SceneObject panel, float y)
    {
        var anim = panel.AddComponent<Animator>();
        anim.AddState("MoveLeft", Slide(panel, CentreX, LeftX, y));
        anim.AddState("MoveRight", Slide(panel, LeftX, CentreX, y));
        anim.AddState("leftCenter", Slide(panel, RightX, CentreX, y));
        anim.AddState("centerRight", Slide(panel, CentreX, RightX, y));
        return anim;
    }

    public static AnimationClip Slide(SceneObject target, float fromX, float toX, float y) =>
        new AnimationClip(SlideLength).Tween(target, AnimProperty.UiPosition, new Vector4(fromX, y, 0, 0), new Vector4(toX, y, 0, 0), holdUntil: 0.25f);
}
