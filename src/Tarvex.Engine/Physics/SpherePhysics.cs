using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class Rigidbody
{
    Vector3 _force;

    /// <summary>Adds a force (mass × acceleration) applied over the next fixed step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    internal Vector3 TakeForce() { var f = _force; _force = Vector3.Zero; return f; }
}

/// <summary>
/// A small simulation for bodies with a <see cref="SphereCollider"/> and a non-kinematic <see cref="Rigidbody"/>: each fixed
/// step adds gravity and the forces given, applies drag, moves the sphere and pushes it out of box and sphere colliders,
/// removing the velocity into them (so it rests or slides on them). A contact that begins raises
/// <see cref="Behaviour.OnContact"/> on the behaviours of both objects. Off until a scene switches it on; every scene
/// switch and unload turns it off again, so the editor's bodies only keep their settings.
/// </summary>
public static class SpherePhysics
{
    public static bool Enabled { get; set; }
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    static HashSet<(Collider, Collider)> _contacts = new(), _next = new();
    static readonly List<Collider> _colliders = new();

    internal static void Reset() { Enabled = false; _contacts.Clear(); _next.Clear(); }

    static float Scale(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    public static void Step(float dt)
    {
        _colliders.Clear();
        foreach (var c in SceneObject.FindObjectsOfType<Collider>())
            if (c.Enabled && !c.IsTrigger && c.SceneObject.ActiveInHierarchy && c is BoxCollider or SphereCollider) _colliders.Add(c);
        _next.Clear();
        foreach (var c in _colliders)
        {
            if (c is not SphereCollider sphere || sphere.SceneObject.GetComponent<Rigidbody>() is not { IsKinematic: false } body) continue;
            var t = sphere.Transform;
            var v = body.Velocity;
            if (body.UseGravity) v += Gravity * dt;
            v += body.TakeForce() / MathF.Max(body.Mass, 1e-6f) * dt;
            v *= 1f / (1f + body.Drag * dt);
            var w = body.AngularVelocity * (1f / (1f + body.AngularDrag * dt));
            t.Position += v * dt;
            if (w.LengthSquared() > 1e-12f) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), w.Length() * dt) * t.Rotation);
            float r = sphere.Radius * Scale(t);
            foreach (var other in _colliders)
            {
                if (ReferenceEquals(other, sphere) || other.SceneObject == sphere.SceneObject) continue;
                var centre = t.TransformPoint(sphere.Center);
                if (!Touch(centre, r, other, out var normal, out float depth)) continue;
                t.Position += normal * depth;
                float into = Vector3.Dot(v, normal);
                if (into < 0) v -= into * normal;
                var pair = sphere.GetHashCode() < other.GetHashCode() ? (sphere, other) : ((Collider)other, (Collider)sphere);
                _next.Add(pair);
            }
            body.Velocity = v;
            body.AngularVelocity = w;
        }
        foreach (var pair in _next)
        {
            if (_contacts.Contains(pair)) continue;
            Raise(pair.Item1, pair.Item2);
            Raise(pair.Item2, pair.Item1);
        }
        (_contacts, _next) = (_next, _contacts);
    }

    static void Raise(Collider on, Collider other)
    {
        foreach (var b in on.SceneObject.GetComponents<Behaviour>())
            if (b.IsActiveAndEnabled) SceneObject.SafeCall(b, x => x.OnContact(other), "OnContact");
    }

    /// <summary>Whether a sphere at <paramref name="centre"/> overlaps <paramref name="other"/>; the push-out direction and depth.</summary>
    static bool Touch(Vector3 centre, float r, Collider other, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0;
        Vector3 closest;
        var ot = other.Transform;
        if (other is BoxCollider box)
        {
            var local = ot.InverseTransformPoint(centre) - box.Center;
            var half = box.Size / 2;
            var clamped = Vector3.Clamp(local, -half, half);
            if (clamped == local)
            {
                // centre inside the box: out through the nearest face
                var gap = half - Vector3.Abs(local);
                var axis = gap.X < gap.Y && gap.X < gap.Z ? Vector3.UnitX : gap.Y < gap.Z ? Vector3.UnitY : Vector3.UnitZ;
                clamped = local + axis * Vector3.Dot(axis, gap) * MathF.Sign(Vector3.Dot(axis, local) == 0 ? 1 : Vector3.Dot(axis, local));
                closest = ot.TransformPoint(clamped + box.Center);
                normal = Vector3.Normalize(closest - centre);
                depth = Vector3.Distance(closest, centre) + r;
                return true;
            }
            closest = ot.TransformPoint(clamped + box.Center);
        }
        else
        {
            var s = (SphereCollider)other;
            var oc = ot.TransformPoint(s.Center);
            float or = s.Radius * Scale(ot);
            var d = centre - oc;
            float len = d.Length();
            closest = len < 1e-9f ? oc + Vector3.UnitY * or : oc + d / len * or;
        }
        var delta = centre - closest;
        float dist = delta.Length();
        if (dist >= r) return false;
        if (dist > 1e-9f) normal = delta / dist;
        depth = r - dist;
        return true;
    }
}
