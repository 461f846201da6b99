using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Probes;

/// <summary>
/// The order probe: three objects that log one line for each physics step, frame update and update after all
/// frame updates, so the log shows the order in which the loop calls the hooks (and the three objects within each).
/// </summary>
public static class ProbeOrder
{
    public const string SceneName = "proof_order";

    public static readonly string[] Names = { "A", "B", "C" };
    private static readonly Color[] Colors = { UiKit.Primary, UiKit.Title, Color.Rgb(90, 220, 255) };

    public static void Build(Scene scene)
    {
        ProbeKit.Stage3D(scene, new Vector3(0f, 4.6f, -10.5f), new Vector3(0f, 0.9f, 0f));
        ProbeKit.Floor(scene, 14f, 10f);
        for (int i = 0; i < Names.Length; i++)
        {
            var shape = ProbeKit.Shape(scene, "objeto" + Names[i], PrimitiveKind.Cube, new Vector3((1 - i) * 2.2f, 0.9f, 0f), new Vector3(1.2f), Colors[i]);
            shape.SceneObject.Transform.EulerAngles = new Vector3(0f, 20f * i, 0f);
            shape.SceneObject.AddComponent<orderScript>().name = Names[i];
            // Turning shows the frames go by; the lines are in the log.
            shape.SceneObject.AddComponent<Rotate>();
            var tag = scene.CreateObject("letrero" + Names[i]);
            tag.Transform.Position = new Vector3((1 - i) * 2.2f, 2.3f, 0f);
            var label = tag.AddComponent<WorldLabel>();
            label.text = Names[i];
            label.characterSize = 0.7f;
            label.color = Colors[i];
        }
        ProbeKit.Caption(scene, "HOOK ORDER",
            "Each physics step: \"PasoFisico …\" A, B, C",
            "Then each frame: \"Cuadro …\" A, B, C",
            "After all updates: \"Remate …\" A, B, C",
            "The lines are in the log.");
    }
}
