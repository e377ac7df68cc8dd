using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// View and projection matrices for the world's left-handed axes (+X right, +Y up, +Z forward), in
/// System.Numerics' row-vector convention (<c>clip = Vector4.Transform(world, view * projection)</c>), producing
/// OpenGL clip space (depth −1 at the near plane, +1 at the far plane, w = distance along the view).
/// </summary>
public static class ViewMatrices
{
    /// <summary>Perspective projection; <paramref name="fovY"/> in degrees. A point right of the view axis gets a
    /// positive clip x, so +X shows on the right of a camera looking along +Z.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovY, 1f, 179f) * Mathx.Deg2Rad / 2);
        float a = Math.Max(1e-4f, aspect);
        near = Math.Max(1e-4f, near);
        far = Math.Max(near * 1.001f, far);
        return new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    /// <summary>Orthographic projection of the box |x| ≤ halfWidth, |y| ≤ halfHeight, near ≤ z ≤ far (view space).</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        return new Matrix4x4(
            1 / halfWidth, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, 2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>World → view for an eye at <paramref name="eye"/> looking along <paramref name="forward"/>.</summary>
    public static Matrix4x4 LookTo(Vector3 eye, Vector3 forward, Vector3 up)
    {
        var rot = Mathx.LookRotation(forward, up);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>The camera's projection for a screen of <paramref name="aspect"/> (width / height).</summary>
    public static Matrix4x4 Projection(this Camera camera, float aspect) =>
        Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);
}

/// <summary>Six planes of a view volume, normals pointing inward; built from a view-projection matrix.</summary>
public struct Frustum
{
    // x, y, z = normal, w = distance: a point p is inside a plane when dot(n, p) + w >= 0.
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the rows of the usual column-vector form.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var f = new Frustum
        {
            _left = Normalize(c4 + c1),
            _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2),
            _top = Normalize(c4 - c2),
            _near = Normalize(c4 + c3),
            _far = Normalize(c4 - c3),
        };
        return f;
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    private static float Distance(in Vector4 p, Vector3 v) => p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W;

    /// <summary>True when the sphere touches the volume (may be true for some spheres just outside a corner).</summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        Distance(_left, center) >= -radius && Distance(_right, center) >= -radius &&
        Distance(_bottom, center) >= -radius && Distance(_top, center) >= -radius &&
        Distance(_near, center) >= -radius && Distance(_far, center) >= -radius;

    /// <summary>True when the axis-aligned box touches the volume (conservative, like the sphere test).</summary>
    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        BoxInside(_left, min, max) && BoxInside(_right, min, max) && BoxInside(_bottom, min, max) &&
        BoxInside(_top, min, max) && BoxInside(_near, min, max) && BoxInside(_far, min, max);

    private static bool BoxInside(in Vector4 p, Vector3 min, Vector3 max)
    {
        // The box corner farthest along the plane's normal.
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return Distance(p, v) >= 0;
    }

    public readonly bool Contains(Vector3 point) => Intersects(point, 0f);
}

/// <summary>World-space bounds of a renderer's mesh.</summary>
public static class RendererBounds
{
    /// <summary>Centre and radius of a sphere holding the mesh's bounds after <paramref name="localToWorld"/>.</summary>
    public static (Vector3 Center, float Radius) WorldSphere(Mesh mesh, in Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform(mesh.BoundsCenter, localToWorld);
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
        return (c, mesh.BoundsRadius * MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
