using System.Numerics;

namespace Tessel.Engine.Scene3D;

public enum CameraClearFlags
{
    /// <summary>The frame starts from <see cref="Camera3D.clearColor"/>.</summary>
    SolidColor,
    /// <summary>Only depth is cleared; what was drawn before stays (a camera drawn over another).</summary>
    DepthOnly,
}

/// <summary>
/// A perspective camera. It looks along its <see cref="Node3D.forward"/> (−Z) with its <see cref="Node3D.up"/>.
/// Screen points are in pixels with the origin at the top left and y going down, as UI rectangles are.
/// <para>The context's main camera (<see cref="main"/>) is the enabled camera with the highest
/// <see cref="depth"/>; on a tie, the one enabled first. Subclasses overriding OnEnable/OnDisable call the base
/// ones, which keep that registry.</para>
/// </summary>
public class Camera3D : Node3D
{
    private float _fieldOfView = 60f;

    public Camera3D() { }

    public Camera3D(string name) : base(name) { }

    /// <summary>Vertical field of view in degrees (clamped to 1…179).</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = System.Math.Clamp(value, 1f, 179f);
    }

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 1000f;

    public Color clearColor { get; set; } = Color.Html("#5FB7E8");

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Light that reaches every surface from all sides, added to the directional lights.</summary>
    public Color ambientColor { get; set; } = new(0.42f, 0.44f, 0.5f);

    /// <summary>Higher depth wins the main-camera choice.</summary>
    public int depth { get; set; }

    /// <summary>Bit i set: renderers of layer i are drawn.</summary>
    public uint cullingMask { get; set; } = uint.MaxValue;

    /// <summary>The main camera of the current context, or null when none is enabled.</summary>
    public static Camera3D? main => Scene3DWorld.Of(EngineContext.Current).MainCamera;

    public bool Sees(int layer) => layer is >= 0 and < 32 && (cullingMask & (1u << layer)) != 0;

    /// <summary>World to view space: the inverse of the camera's placement, scale ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var eye = position;
            return Matrix4x4.CreateLookAt(eye, eye + forward, up);
        }
    }

    /// <summary>View to clip space for a viewport of <paramref name="aspect"/> = width / height (depth 0…1,
    /// as System.Numerics and MonoGame's effects expect).</summary>
    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        if (!(aspect > 0) || float.IsInfinity(aspect)) aspect = 1f;
        var near = MathF.Max(nearClipPlane, 1e-4f);
        var far = MathF.Max(farClipPlane, near + 1e-3f);
        return Matrix4x4.CreatePerspectiveFieldOfView(_fieldOfView * Mathf.Deg2Rad, aspect, near, far);
    }

    public Matrix4x4 GetViewProjectionMatrix(float aspect) => ViewMatrix * GetProjectionMatrix(aspect);

    /// <summary>
    /// World point to screen: x and y in pixels (top left origin, y down), z = distance in front of the camera
    /// along its forward (negative: behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var v = WorldToViewportPoint(world, screenSize.X / MathF.Max(screenSize.Y, 1e-6f));
        return new Vector3(v.X * screenSize.X, (1f - v.Y) * screenSize.Y, v.Z);
    }

    /// <summary>World point to viewport: x and y in 0…1 from the bottom left, z as in
    /// <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), GetProjectionMatrix(aspect));
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (top left origin, y down), starting on the near
    /// plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var w = MathF.Max(screenSize.X, 1e-6f);
        var h = MathF.Max(screenSize.Y, 1e-6f);
        return ViewportPointToRay(new Vector2(screenPoint.X / w, 1f - screenPoint.Y / h), w / h);
    }

    /// <summary>The ray through a viewport point (0…1 from the bottom left).</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint, float aspect)
    {
        if (!(aspect > 0) || float.IsInfinity(aspect)) aspect = 1f;
        var tan = MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);
        var ndcX = viewportPoint.X * 2f - 1f;
        var ndcY = viewportPoint.Y * 2f - 1f;
        // Direction in view space (looking down −Z), then into the world by the camera's rotation.
        var dirView = new Vector3(ndcX * tan * aspect, ndcY * tan, -1f);
        var rot = rotation;
        var dir = Vector3.Normalize(Vector3.Transform(dirView, rot));
        var near = MathF.Max(nearClipPlane, 1e-4f);
        var origin = position + Vector3.Transform(dirView * near, rot);
        return new Ray(origin, dir);
    }

    /// <summary>The world point at <paramref name="distance"/> in front of the camera under a screen pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPoint, Vector2 screenSize, float distance)
    {
        var ray = ScreenPointToRay(screenPoint, screenSize);
        // The distance is measured along the camera's forward, as WorldToScreenPoint's z is.
        var along = Vector3.Dot(ray.direction, forward);
        var t = along <= 1e-6f ? distance : distance / along;
        return position + ray.direction * t;
    }

    protected override void OnEnable() => Scene3DWorld.Of(Context!).AddCamera(this);

    protected override void OnDisable() => Scene3DWorld.Of(Context!).RemoveCamera(this);
}
