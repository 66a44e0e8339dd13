using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>How a camera fills the background before drawing.</summary>
public enum CameraClear
{
    /// <summary>A vertical gradient from <see cref="RenderSettings.SkyColor"/> down to the fog colour at the horizon.</summary>
    Sky,
    /// <summary>A flat <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A view into the scene, looking along its transform's forward axis (x right, y up, z forward).
/// The backend draws through <see cref="Main"/> (or the first enabled camera when no camera is
/// tagged "MainCamera"); every enabled camera counts for <see cref="Renderer.IsVisible"/>.
/// </summary>
public sealed partial class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClip = 0.3f;
    [SerializeField] private float _farClip = 1000f;

    /// <summary>Background colour for <see cref="CameraClear.SolidColor"/>.</summary>
    public Color ClearColor = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>How the background is filled.</summary>
    public CameraClear Clear = CameraClear.Sky;

    /// <summary>Normalised viewport rectangle (x, y, width, height). Kept as data; the whole window is drawn.</summary>
    public Vector4 ViewportRect = new(0, 0, 1, 1);

    /// <summary>Drawing order among cameras (kept as data).</summary>
    public float Depth;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Maths.Clamp(value, 1f, 179f) : _fieldOfView;
    }

    /// <summary>Distance of the near clipping plane (at least 0.01).</summary>
    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = float.IsFinite(value) ? MathF.Max(0.01f, value) : _nearClip;
    }

    /// <summary>Distance of the far clipping plane (always beyond the near plane).</summary>
    public float FarClip
    {
        get => MathF.Max(_farClip, _nearClip + 0.01f);
        set => _farClip = float.IsFinite(value) ? value : _farClip;
    }

    /// <summary>Width over height of the screen the camera draws into.</summary>
    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;

    /// <summary>The first enabled camera (in creation order) tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = RenderSystem.Cameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsDestroyed && c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag) return c;
            }
            return null;
        }
    }

    /// <summary>Every enabled camera in an active object, in creation order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderSystem.Cameras;

    /// <summary>The camera the backend draws through: <see cref="Main"/>, else the first enabled camera.</summary>
    public static Camera? Rendering
    {
        get
        {
            var m = Main;
            if (m is not null) return m;
            var list = RenderSystem.Cameras;
            for (int i = 0; i < list.Count; i++) if (!list[i].IsDestroyed && list[i].IsActiveAndEnabled) return list[i];
            return null;
        }
    }

    /// <summary>The view volume in world space at the current pose.</summary>
    public Frustum GetFrustum() =>
        Frustum.FromPerspective(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>A world point in screen pixels (origin bottom-left, y up) and its depth along the view
    /// axis in z (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanV = MathF.Tan(FieldOfView * 0.5f * Maths.Deg2Rad);
        float z = local.Z;
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (zz * tanV * Aspect), ny = local.Y / (zz * tanV);
        return new Vector3((nx * 0.5f + 0.5f) * Screen.Width, (ny * 0.5f + 0.5f) * Screen.Height, z);
    }

    /// <summary>The ray from the camera through a screen point in pixels (origin bottom-left, y up):
    /// origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float tanV = MathF.Tan(FieldOfView * 0.5f * Maths.Deg2Rad);
        float nx = Screen.Width > 0 ? screen.X / Screen.Width * 2f - 1f : 0f;
        float ny = Screen.Height > 0 ? screen.Y / Screen.Height * 2f - 1f : 0f;
        var dirLocal = Vector3.Normalize(new Vector3(nx * tanV * Aspect, ny * tanV, 1f));
        var dir = Vector3.Transform(dirLocal, Transform.Rotation);
        return (Transform.Position + dir * (NearClip / dirLocal.Z), dir);
    }

    internal override void EngineActiveChanged(bool activeAndEnabled)
    {
        if (activeAndEnabled) { if (!RenderSystem.CameraList.Contains(this)) RenderSystem.CameraList.Add(this); }
        else RenderSystem.CameraList.Remove(this);
    }

    internal override void EngineRemoved() => RenderSystem.CameraList.Remove(this);
}
