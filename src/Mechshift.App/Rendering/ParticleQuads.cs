/*
 * Builds world-space quads for particle effects on the CPU, and draws a round dot texture. Build
 * walks one effect's particles, far to near when blending depends on order, and derives half-width
 * and half-height vectors from the facing mode. It then writes six vertices per drawn particle
 * into the caller's array through Put. The caller must provide the room: once fewer than six slots
 * are left, the remaining particles are dropped.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.App.Rendering;

/// <summary>Turns particles into camera-facing quads (two triangles each) in world space.</summary>
internal static class ParticleQuads
{
    /// <summary>
    /// Sort scratch, one pair per thread and reused between calls; both arrays grow together, so
    /// one length check covers both.
    /// </summary>
    [ThreadStatic] private static float[]? _keys;
    [ThreadStatic] private static int[]? _order;

    /// <summary>Appends the effect's quads at <paramref name="at"/>; returns the number of vertices written.
    /// Alpha-blended particles go far to near so nearer puffs cover farther ones.</summary>
    public static int Build(ParticleEffect fx, GpuVertex[] into, int at, Vector3 camPos, Vector3 camRight, Vector3 camUp)
    {
        var ps = fx.Particles;
        // Additive light sums to the same result in any order, so only the other blends pay for
        // the sort.
        bool sort = fx.Blend != BlendMode.Additive && ps.Length > 1;
        int[]? order = null;
        if (sort)
        {
            if (_keys == null || _keys.Length < ps.Length)
            {
                _keys = new float[Math.Max(ps.Length, 256)];
                _order = new int[_keys.Length];
            }
            order = _order!;
            // Despite its name this maps local to world, so that distances are measured in the
            // same space as camPos.
            var toLocal = fx.Space == ParticleSpace.Local ? fx.Transform.LocalToWorld : Matrix4x4.Identity;
            for (int i = 0; i < ps.Length; i++)
            {
                var wp = fx.Space == ParticleSpace.Local ? Vector3.Transform(ps[i].Position, toLocal) : ps[i].Position;
                // Negated so the ascending sort puts the farthest first: distances 2 and 5 give -4
                // and -25, and -25 leads.
                _keys[i] = -Vector3.DistanceSquared(wp, camPos);
                order[i] = i;
            }
            Array.Sort(_keys, order, 0, ps.Length);
        }
        bool local = fx.Space == ParticleSpace.Local;
        var world = local ? fx.Transform.LocalToWorld : Matrix4x4.Identity;
        float scale = 1f;
        if (local)
        {
            var s = fx.Transform.LossyScale;
            // The largest axis keeps quads square under uneven scale; absolute values keep a
            // mirrored transform from making the size negative, which would skip the particle.
            scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
        int w = at;
        for (int k = 0; k < ps.Length && w + 6 <= into.Length; k++)
        {
            ref readonly var p = ref ps[order != null ? order[k] : k];
            var pos = local ? Vector3.Transform(p.Position, world) : p.Position;
            float half = p.Size * scale * 0.5f;
            if (half <= 0 || p.Color.A <= 0.002f) continue;
            Vector3 r, u;
            switch (fx.Facing)
            {
                case ParticleFacing.Horizontal:
                {
                    float a = p.Rotation * Mathx.Deg2Rad;
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    r = new Vector3(c, 0, -s) * half;
                    u = new Vector3(s, 0, c) * half;
                    break;
                }
                case ParticleFacing.Stretched:
                {
                    var vel = local ? Vector3.TransformNormal(p.Velocity, world) : p.Velocity;
                    var toCam = camPos - pos;
                    // Removes the part of the velocity along the view ray: velocity (3,0,4) with
                    // toCam (0,0,10) leaves (3,0,0). The floor avoids dividing by zero for a
                    // particle at the camera.
                    var axis = vel - toCam * (Vector3.Dot(vel, toCam) / MathF.Max(1e-6f, toCam.LengthSquared()));
                    float speed = axis.Length();
                    // Seen end-on there is no direction to normalise, so a plain camera-facing
                    // square is used.
                    if (speed < 1e-4f) { r = camRight * half; u = camUp * half; break; }
                    axis /= speed;
                    var side = Mathx.Normalized(Vector3.Cross(axis, toCam));
                    // The streak's on-screen length foreshortens with the velocity: seen end-on it is short, not
                    // a full-length streak turned across the view.
                    float len = half + speed * fx.StretchFactor * 0.5f;
                    r = side * half;
                    u = axis * len;
                    break;
                }
                default:
                {
                    if (p.Rotation == 0) { r = camRight * half; u = camUp * half; break; }
                    float a = p.Rotation * Mathx.Deg2Rad;
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    // Turns both vectors together within the camera plane, so they stay
                    // perpendicular and the quad still faces the camera.
                    r = (camRight * c + camUp * s) * half;
                    u = (camUp * c - camRight * s) * half;
                    break;
                }
            }
            uint col = GpuVertex.Pack(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
            // Corners: bottom-left, bottom-right, top-right, top-left; texture rows run top-down.
            var bl = pos - r - u;
            var br = pos + r - u;
            var tr = pos + r + u;
            var tl = pos - r + u;
            // Two triangles share the bl–tr diagonal, so those corners are written twice.
            Put(into, w++, bl, new Vector2(0, 1), col);
            Put(into, w++, br, new Vector2(1, 1), col);
            Put(into, w++, tr, new Vector2(1, 0), col);
            Put(into, w++, bl, new Vector2(0, 1), col);
            Put(into, w++, tr, new Vector2(1, 0), col);
            Put(into, w++, tl, new Vector2(0, 0), col);
        }
        return w - at;
    }

    private static void Put(GpuVertex[] a, int i, Vector3 p, Vector2 uv, uint col)
    {
        ref var v = ref a[i];
        v.Position = p;
        v.Normal = Mathx.Up;
        v.UV = uv;
        v.Color = col;
        v.Extra = 0;
    }

    /// <summary>A soft round dot: the sprite of effects without a texture of their own.</summary>
    public static Mechshift.Engine.Texture SoftDot()
    {
        const int n = 64;
        var t = new Mechshift.Engine.Texture("ParticleDot", n, n) { Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples pixel centres, mapped to -1..1: column 0 gives about -0.984 and column
                // 63 about 0.984.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                // Smoothstep falloff: half-way out alpha is 0.5, and from radius 1 to the corners
                // it is 0.
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return t;
    }
}
