/*
 * Casts rays against boxes, spheres and meshes placed in a scene and reports where they hit. A
 * collider joins the current run context's list in Awake and leaves it in OnDestroy, so a cast can
 * find it only between those calls. Physics takes a snapshot of the live colliders and calls
 * Raycast on them, which moves the ray into local space, lets the shape's LocalRaycast solve for
 * t, then brings point and normal back to world space. Physics then keeps the nearest hit or sorts
 * them by distance.
 */
using System.Numerics;

namespace VellumarAR.Platform;

public readonly struct Ray
{
    public Vector3 Origin { get; }
    /// <summary>Unit length.</summary>
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero direction can't be normalised and becomes +Z. Unit length matters because
        // GetPoint and the distance in Collider.Raycast treat one step along Direction as one
        // world unit.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} → {Direction})";
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>A shape rays can hit. Hit only while enabled and on an active object.</summary>
public abstract class Collider : Component
{
    static List<Collider> registry => RunContext.Current.Colliders;
    /// <summary>
    /// The engine that was current in Awake; Live compares it with the current one, so a cast skips
    /// colliders that woke under another engine.
    /// </summary>
    Engine? engine;

    protected internal override void Awake()
    {
        engine = Engine.Current;
        lock (registry) registry.Add(this);
    }

    protected internal override void OnDestroy()
    {
        lock (registry) registry.Remove(this);
    }

    /// <summary>
    /// Builds a new list under the lock, so callers can run the shape tests without holding it, and
    /// colliders added or removed meanwhile don't disturb their loop.
    /// </summary>
    internal static List<Collider> Live()
    {
        var e = Engine.Current;
        lock (registry)
        {
            var list = new List<Collider>();
            foreach (var c in registry) if (c.engine == e && c.IsActiveAndEnabled) list.Add(c);
            return list;
        }
    }

    /// <summary>Nearest hit of <paramref name="ray"/> (world space) within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var toLocal = Transform.WorldToLocal;
        var toWorld = Transform.LocalToWorld;
        var o = Vector3.Transform(ray.Origin, toLocal);
        // Left unnormalised on purpose: the local direction carries the transform's scale, so the
        // same t marks the same point on the local and the world ray.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!LocalRaycast(o, d, out float t, out var normal)) return false;
        var pointLocal = o + d * t;
        var point = Vector3.Transform(pointLocal, toWorld);
        // Direction has unit length, so this projection is the world distance along the ray. The
        // limit is inclusive: a hit at exactly maxDistance counts.
        float dist = Vector3.Dot(point - ray.Origin, ray.Direction);
        if (dist < 0 || dist > maxDistance) return false;
        // Normals go to world space with the inverse transpose.
        var n = Vector3.TransformNormal(normal, Matrix4x4.Transpose(toLocal));
        // Turns the normal against the ray, so a hit from inside a sphere or on the back of a
        // triangle still reports a normal facing the ray's origin.
        if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
        hit = new RaycastHit(this, point, n.LengthSquared() > 0 ? Vector3.Normalize(n) : normal, dist);
        return true;
    }

    /// <summary>Ray (local space, direction not normalised) against the shape: parameter t ≥ 0 along d, and the local normal.</summary>
    protected abstract bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal);
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        var min = Center - Size / 2; var max = Center + Size / 2;
        // Slab test: [tmin, tmax] is the stretch of the ray inside all slabs so far. Starting at 0
        // rejects boxes behind the origin. For a unit box at zero, o = (0,0,-2) and d = (0,0,1), Z
        // gives 1.5 and 2.5, so t = 1.5 and the normal is (0,0,-1).
        float tmin = 0, tmax = float.PositiveInfinity;
        normal = default;
        int axisHit = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // Parallel to this pair of faces: dividing would blow up, so the ray misses if it
            // starts outside the slab, and otherwise the axis sets no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            // A swap means the ray enters through the high face, so the outward normal is positive
            // on this axis.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axisHit = i; sign = s; }
            tmax = Math.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        // With no axis recorded the origin is already in the box: t is 0 and the normal points
        // back along the ray. A sphere instead reports its exit point.
        normal = axisHit switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -Vector3.Normalize(d) };
        return true;
    }
}

/// <summary>Triangles of a mesh (the mesh filter's when unset); both faces are hit.</summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    /// <summary>
    /// Setting null returns to the mesh filter's mesh, looked up on each read; with neither, the
    /// collider can't be hit.
    /// </summary>
    public Mesh? Mesh { get => mesh ?? SceneObject.GetComponent<MeshFilter>()?.Mesh; set => mesh = value; }

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        var m = Mesh;
        if (m == null) return false;
        var b = m.Bounds;
        // Cheap rejection before the triangle loop. The padding gives flat meshes, whose bounds
        // have no thickness, some depth against rounding.
        if (!BoundsHit(b.Min - new Vector3(1e-4f), b.Max + new Vector3(1e-4f), o, d)) return false;
        var v = m.Vertices; var tri = m.Triangles;
        bool any = false;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            var a = v[tri[i]]; var e1 = v[tri[i + 1]] - a; var e2 = v[tri[i + 2]] - a;
            // Möller–Trumbore.
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // The ray is parallel to the triangle, or the triangle has no area. Testing the
            // absolute value keeps both windings hittable.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1 / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            if (w < 0 || u + w > 1) continue;
            float tt = Vector3.Dot(e2, q) * inv;
            // Drops hits behind the origin or no nearer than the best so far; on a tie the earlier
            // triangle stays.
            if (tt < 0 || tt >= t) continue;
            t = tt; normal = Vector3.Normalize(Vector3.Cross(e1, e2)); any = true;
        }
        return any;
    }

    /// <summary>
    /// The same slab test as the box, but it answers only yes or no.
    /// </summary>
    static bool BoundsHit(Vector3 min, Vector3 max, Vector3 o, Vector3 d)
    {
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f) { if (oi < min[i] || oi > max[i]) return false; continue; }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1); tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }
}

/// <summary>A sphere: <see cref="Center"/> and <see cref="Radius"/> in local units.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    protected override bool LocalRaycast(Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = o - Center;
        float a = Vector3.Dot(d, d), b = 2 * Vector3.Dot(oc, d), c = Vector3.Dot(oc, oc) - Radius * Radius;
        // Solves |oc + d*t| = Radius as a quadratic. With radius 0.5, oc = (0,0,-2) and d =
        // (0,0,1): b = -4, c = 3.75, disc = 1, so the roots are 1.5 and 2.5.
        float disc = b * b - 4 * a * c;
        if (disc < 0 || a <= 0) return false;
        float sq = MathF.Sqrt(disc);
        float t0 = (-b - sq) / (2 * a), t1 = (-b + sq) / (2 * a);
        // Takes the entry point, or the exit when the origin is inside; if both are negative the
        // sphere lies behind.
        t = t0 >= 0 ? t0 : t1;
        if (t < 0) return false;
        normal = Vector3.Normalize(o + d * t - Center);
        return true;
    }
}

/// <summary>Ray casts against the enabled colliders of active objects.</summary>
public static class Physics
{
    /// <summary>Objects on this layer are left out of masked casts unless the mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// Uses AllLayers, so objects on IgnoreRaycastLayer are hit too; pass DefaultRaycastLayers to
    /// leave them out.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray, out hit, maxDistance, AllLayers);

    /// <summary>Nearest hit among the colliders whose object's layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        bool found = false;
        foreach (var c in Collider.Live())
        {
            // Layer n is tested as bit n, wrapped to 0–31. Layer 2 gives 4, which
            // DefaultRaycastLayers has cleared, so that collider is skipped.
            if ((layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance) && (!found || h.Distance < hit.Distance)) { hit = h; found = true; }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);

    /// <summary>Every hit, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var list = new List<RaycastHit>();
        // No layer filter here, and a collider adds at most one entry, its nearest hit. Without
        // hits the array is empty.
        foreach (var c in Collider.Live())
            if (c.Raycast(ray, out var h, maxDistance)) list.Add(h);
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }
}
