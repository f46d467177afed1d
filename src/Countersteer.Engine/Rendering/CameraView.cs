using System.Numerics;

namespace Countersteer.Engine.Rendering;

/// <summary>
/// A point of view into the world: looks along its transform's forward (+Z) with +X to the right of
/// the picture and +Y up. Holds the lens (vertical field of view, near and far planes), the sky and
/// fog colours, which layers it sees, and its drawing order among cameras (lower first).
/// Matrices use System.Numerics' row-vector order and OpenGL's clip space (z from −w to w).
/// </summary>
public sealed class CameraView : Component
{
    [NotCloned] internal int RegistrySlot = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near plane.</summary>
    public float Near { get; set; } = 0.1f;

    /// <summary>Distance of the far plane.</summary>
    public float Far { get; set; } = 1000f;

    /// <summary>Whether the picture starts with a sky gradient; otherwise it is cleared to <see cref="SkyColor"/>.</summary>
    public bool DrawSky { get; set; } = true;

    /// <summary>Colour of the sky overhead (and the clear colour without a sky).</summary>
    public Color SkyColor { get; set; } = new(0.33f, 0.55f, 0.85f);

    /// <summary>Colour of the sky at the horizon.</summary>
    public Color HorizonColor { get; set; } = new(0.78f, 0.85f, 0.92f);

    /// <summary>Whether distant surfaces fade into <see cref="FogColor"/>.</summary>
    public bool FogEnabled { get; set; } = true;

    /// <summary>The colour far surfaces fade to; best close to the horizon colour.</summary>
    public Color FogColor { get; set; } = new(0.76f, 0.83f, 0.9f);

    /// <summary>Distance where fog begins.</summary>
    public float FogStart { get; set; } = 120f;

    /// <summary>Distance where fog is complete.</summary>
    public float FogEnd { get; set; } = 600f;

    /// <summary>The layers whose objects are seen.</summary>
    public LayerSet CullingMask { get; set; } = LayerSet.All;

    /// <summary>Cameras draw in rising order; later ones draw over earlier ones.</summary>
    public int Order { get; set; }

    /// <summary>Whether objects on the layer are seen.</summary>
    public bool SeesLayer(int layer) => CullingMask.Contains(layer & 31);

    /// <summary>World to view space: x right, y up, the camera looking down −z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return ViewFrom(t.Position, t.Right, t.Up, t.Forward);
        }
    }

    /// <summary>View to clip space for a picture of the given width over height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(FieldOfView * MathUtil.RadiansPerDegree, aspect, Near, Far);

    /// <summary>
    /// Where a world point lands on a screen of the given size, in pixels from the top-left; false
    /// when the point is behind the camera.
    /// </summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen, out float distance)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(screenSize.X / Maths.Max(screenSize.Y, 1f)));
        distance = clip.W;
        if (clip.W <= 1e-5f)
        {
            screen = default;
            return false;
        }
        screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * screenSize.X, (0.5f - clip.Y / clip.W * 0.5f) * screenSize.Y);
        return true;
    }

    /// <summary>The world ray through a screen point (pixels from the top-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector2 screen, Vector2 screenSize)
    {
        var t = Transform;
        var tan = Maths.Tan(FieldOfView * MathUtil.RadiansPerDegree * 0.5f);
        var aspect = screenSize.X / Maths.Max(screenSize.Y, 1f);
        var x = (screen.X / screenSize.X * 2f - 1f) * tan * aspect;
        var y = (1f - screen.Y / screenSize.Y * 2f) * tan;
        return (t.Position, Vector3.Normalize(t.Forward + t.Right * x + t.Up * y));
    }

    /// <summary>A view matrix from a position and its right, up and forward directions.</summary>
    public static Matrix4x4 ViewFrom(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0f,
        right.Y, up.Y, -forward.Y, 0f,
        right.Z, up.Z, -forward.Z, 0f,
        -Vector3.Dot(eye, right), -Vector3.Dot(eye, up), Vector3.Dot(eye, forward), 1f);

    /// <summary>An OpenGL-style perspective projection in row-vector order.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        var f = 1f / Maths.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>An OpenGL-style orthographic projection in row-vector order.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0f, 0f, 0f,
        0f, 2f / (top - bottom), 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);

    /// <inheritdoc />
    protected internal override void OnActivated() => RenderRegistry.Of(Runtime).Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => RenderRegistry.Of(Runtime).Remove(this);
}
