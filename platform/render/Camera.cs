using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.UI;

namespace Carrera.Platform.Render;

/// <summary>A perspective camera looking along its object's +Z, with +Y up. Its view fills the canvas.</summary>
public sealed class Camera : Component
{
    public float fieldOfView { get; set; } = 60f;   // vertical, degrees
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 500f;
    public Color backgroundColor { get; set; } = Color.Rgb(20, 24, 40);
    public bool enabled { get; set; } = true;

    /// <summary>The camera the scene draws with: the first enabled one.</summary>
    public static Camera? Main(Scene scene)
    {
        var list = scene.Registry.Of<Camera>();
        for (int i = 0; i < list.Count; i++)
            if (list[i].enabled && list[i].SceneObject.ActiveInHierarchy) return list[i];
        return null;
    }

    public static float Aspect => CanvasSize.Width / CanvasSize.Height;

    /// <summary>The ray from the camera through a point of the canvas (reference pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / CanvasSize.Width * 2f - 1f;
        float ny = screen.Y / CanvasSize.Height * 2f - 1f;
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = Vector3.Normalize(new Vector3(-nx * tan * Aspect, ny * tan, 1f));
        // Looking along +Z with +Y up in a right-handed world, screen right is local −X.
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }

    /// <summary>Where a world point lands on the canvas, and whether it is in front of the camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, out bool inFront)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        inFront = local.Z > nearClipPlane;
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = MathF.Max(local.Z, 1e-4f);
        float nx = -local.X / (z * tan * Aspect);
        float ny = local.Y / (z * tan);
        return new Vector2((nx + 1f) * 0.5f * CanvasSize.Width, (ny + 1f) * 0.5f * CanvasSize.Height);
    }

    internal override void OnAttached() => Scene.Registry.Of<Camera>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<Camera>().Remove(this);
}
