using System.Numerics;
using Carrera.Game.Press;
using Carrera.Game.UI;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Probes;

/// <summary>
/// The launch probe: a click launches the ball straight up at 10 units a second; from then on the log reports,
/// about once a second, the height gained and the vertical speed. The camera rises with the ball along a ruler.
/// </summary>
public static class ProbeVelocity
{
    public const string SceneName = "proof_velocity";

    public static void Build(Scene scene)
    {
        var camera = ProbeKit.Stage3D(scene, new Vector3(0f, 3.2f, -11f), new Vector3(0f, 2.6f, 0f), 50f);
        camera.farClipPlane = 200f;
        ProbeKit.Floor(scene, 12f, 12f);

        var ball = ProbeKit.Shape(scene, "pelota", PrimitiveKind.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(1f), Color.Rgb(255, 196, 48));
        ball.sharedMaterial.texture = "stripes";
        ball.SceneObject.AddComponent<Body>();
        ball.SceneObject.AddComponent<proofVelocity>();

        // A ruler beside the ball: a mark every metre, a longer one and its number every five.
        var markMat = new Material(ShaderKind.Unlit, UiKit.InkSoft, "marca");
        var fiveMat = new Material(ShaderKind.Unlit, UiKit.Primary, "marca5");
        var ruler = scene.CreateObject("regla");
        for (int m = 0; m <= 400; m++)
        {
            bool five = m % 5 == 0;
            var mark = scene.CreateObject("marca", ruler.Transform);
            mark.Transform.LocalPosition = new Vector3(five ? -1.45f : -1.3f, m, 0f);
            mark.Transform.LocalScale = new Vector3(five ? 0.9f : 0.5f, 0.05f, 0.05f);
            var r = mark.AddComponent<MeshRenderer>();
            r.sharedMaterial = five ? fiveMat : markMat;
            r.castShadows = false;
            if (!five || m == 0) continue;
            var n = scene.CreateObject("numero", ruler.Transform);
            n.Transform.LocalPosition = new Vector3(-2.2f, m, 0f);
            var label = n.AddComponent<WorldLabel>();
            label.text = m.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.characterSize = 0.45f;
            label.color = UiKit.Ink;
        }

        var canvas = ProbeKit.Caption(scene, "LAUNCH",
            "Click: the ball leaps up at 10 units/s.",
            "About once a second the log reports",
            "\"recorrido en un segundo: \" (height)",
            "and \"velocity: \" (vertical speed).");
        var view = camera.SceneObject.AddComponent<ProbeVelocityView>();
        view.ball = ball.Transform;
        view.height = UiKit.Label(scene, "altura", canvas.Transform, "", new Vector2(UiKit.CentreX, 96f), 34f, UiKit.Title, 520f);
        view.startY = ball.Transform.Position.Y;
    }
}
