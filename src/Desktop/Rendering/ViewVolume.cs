using System.Numerics;
using MintleSniper.Platform.Cameras;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// The part of the world a camera shows on screen, or on a rectangle of it: six planes facing
/// inwards. Boxes wholly outside any of them cannot put a pixel on that part of the screen.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Plane near;
    private readonly Plane far;
    private readonly bool bounded;

    private ViewVolume(Vector3 eye, Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        Eye = eye;
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
        bounded = true;
    }

    /// <summary>Where the camera is; the default volume has no bounds and its eye at the origin.</summary>
    public Vector3 Eye { get; }

    /// <summary>The camera's view as drawn on a screen of the given size, narrowed to <paramref name="part"/> when one is given.</summary>
    public static ViewVolume Of(Camera camera, int width, int height, PixelRect? part = null)
    {
        // Screen edges in normalised device coordinates: x from -1 (left), y from -1 (bottom).
        var (x0, x1, y0, y1) = (-1f, 1f, -1f, 1f);
        if (part is { } p && width > 0 && height > 0)
        {
            x0 = p.X * 2f / width - 1f;
            x1 = p.Right * 2f / width - 1f;
            y0 = 1f - p.Bottom * 2f / height;
            y1 = 1f - p.Y * 2f / height;
        }

        // Row vectors: clip = (x, y, z, 1) * m. A plane keeps a * clip.w <= clip.x and the like;
        // System.Numerics' projection puts the depth from 0 (near) to 1 (far).
        var m = camera.ViewMatrix * camera.ProjectionMatrix;
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewVolume(
            camera.Transform.Position,
            Inward(cx - x0 * cw),
            Inward(x1 * cw - cx),
            Inward(cy - y0 * cw),
            Inward(y1 * cw - cy),
            Inward(cz),
            Inward(cw - cz));
    }

    /// <summary>False only when the box of the given centre and half sizes along x, y and z lies wholly outside the volume.</summary>
    public bool MayShow(Vector3 centre, Vector3 halfSize)
    {
        if (!bounded)
        {
            return true;
        }

        return Inside(left, centre, halfSize)
            && Inside(right, centre, halfSize)
            && Inside(bottom, centre, halfSize)
            && Inside(top, centre, halfSize)
            && Inside(near, centre, halfSize)
            && Inside(far, centre, halfSize);
    }

    // The box's reach towards the plane's normal decides whether any corner lies on the inner side.
    private static bool Inside(Plane plane, Vector3 centre, Vector3 halfSize) =>
        Plane.DotCoordinate(plane, centre) >= -Vector3.Dot(Vector3.Abs(plane.Normal), halfSize);

    private static Plane Inward(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}
