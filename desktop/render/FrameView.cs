using System.Numerics;
using Carrera.Platform.Core;
using Raylib_cs;
using PCamera = Carrera.Platform.Render.Camera;

namespace Carrera.Desktop.Render;

/// <summary>
/// The camera of one frame as the world's passes read it: where the eye is and which way it looks, what it sees
/// (for culling), how big a unit looks at a distance (for the level of detail), and the matrices Raylib draws with.
/// </summary>
internal sealed class FrameView
{
    public Vector3 Eye, Forward, Up, Right;
    public float TanHalfFov, PixelsPerUnit;
    public Frustum Frustum;
    public Camera3D Camera3D;

    /// <summary>Model-view-projection, as the lit shader takes it; set by <see cref="Begin3D"/>.</summary>
    public Matrix4x4 Mvp;

    /// <summary>The height of the target in pixels.</summary>
    public int TargetHeight;

    private float _near, _far;

    /// <summary>Takes the camera's place, lens and clip planes, for a target of the given size.</summary>
    public void Set(PCamera cam, int width, int height)
    {
        var t = cam.Transform;
        Eye = t.Position;
        Forward = t.Forward;
        Up = t.Up;
        Right = Vector3.Normalize(Vector3.Cross(Forward, Up));
        _near = MathF.Max(0.01f, cam.nearClipPlane);
        _far = MathF.Max(_near * 2f, cam.farClipPlane);
        float fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        TanHalfFov = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        TargetHeight = height;
        PixelsPerUnit = height * 0.5f / TanHalfFov;
        Camera3D = new Camera3D(Eye, Eye + Forward, Up, fov, CameraProjection.Perspective);

        float aspect = width / (float)height;
        var view = Matrix4x4.CreateLookAt(Eye, Eye + Forward, Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, aspect, _near, _far);
        Frustum.Set(view * proj);
    }

    /// <summary>Raylib's 3D mode with this camera and its clip planes; notes the matrices it sets.</summary>
    public void Begin3D()
    {
        Rlgl.SetClipPlanes(_near, _far);
        Raylib.BeginMode3D(Camera3D);
        Mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
    }
}
