/*
 * Steers one fish each frame. Update chooses between a forced turn (towards the box centre, or
 * along the reflection off whatever the forward ray hits) and free cruising with random speed
 * changes and occasional school rules; then it moves the fish and reports the new position to the
 * manager. ApplyRoules asks the manager for candidate neighbours and sets speed and rotation,
 * which the move in the same Update then uses. myManager has to be set before Start, which draws
 * the first speed.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>One fish: turns back into the swim box or away from obstacles, else cruises and now and then follows the school.</summary>
public sealed class Flock : Component
{
    public FlockManager? myManager;
    public float speed;
    public bool turning;

    readonly List<int> candidates = new();
    int index = -1;

    /// <summary>This fish's place in the manager's list (the grid keys fish by it).</summary>
    internal int Index => index >= 0 && myManager != null && index < myManager.flocks.Length && myManager.flocks[index] == this
        ? index : index = myManager?.IndexOf(this) ?? -1;

    protected override void Start()
    {
        if (myManager == null) return;
        speed = myManager.Range(myManager.minSpeed, myManager.maxSpeed);
    }

    protected override void Update()
    {
        var m = myManager;
        if (m == null) return;
        float dt = Time.DeltaTime;
        var position = Transform.Position;
        var centre = m.Transform.Position;
        // swimLimits are half extents, matching RandomOffset, so a limit of 5 makes a box 10 units
        // wide.
        var box = new Bounds(centre, m.swimLimits * 2);
        Vector3 direction = default;

        if (!Inside(box, position))
        {
            turning = true;
            direction = centre - position;
        }
        else if (Physics.Raycast(new Ray(position, Transform.Forward), out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers))
        {
            turning = true;
            direction = Vector3.Reflect(Transform.Forward, hit.Normal);
        }
        else turning = false;

        if (turning) TurnTowards(direction, m.rotationSpeed * dt);
        else
        {
            // Integer arguments pick the [min, max) overload, so 0 to 9 out of 0 to 99 is a 10%
            // chance per cruising frame; the rules below have 20%.
            if (m.Range(0, 100) < 10) speed = m.Range(m.minSpeed, m.maxSpeed);
            if (m.Range(0, 100) < 20) ApplyRoules();
        }
        Transform.Position += Transform.Forward * (speed * dt);
        m.Moved(this);
    }

    static bool Inside(Bounds b, Vector3 p)
    {
        Vector3 lo = b.Min, hi = b.Max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    void TurnTowards(Vector3 direction, float t)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        var look = Transform.LookRotation(direction, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(t, 0, 1));
    }

    /// <summary>Cohesion towards the neighbours and the goal, separation from fish closer than 1 unit, and the group's speed.</summary>
    public void ApplyRoules()
    {
        var m = myManager;
        if (m == null) return;
        var vcentre = Vector3.Zero;
        var vavoid = Vector3.Zero;
        float gSpeed = 0.01f;
        int groupSize = 0;
        var me = Transform.Position;
        var fish = m.allFish;

        m.Candidates(me, candidates);
        foreach (int i in candidates)
        {
            var other = fish[i];
            if (other == SceneObject || other.IsDestroyed) continue;
            var at = other.Transform.Position;
            float d = Vector3.Distance(at, me);
            // The grid returns whole cells, so the exact distance still has to be tested here.
            if (d > m.neighbourDistance) continue;
            vcentre += at;
            groupSize++;
            gSpeed += i < m.flocks.Length && m.flocks[i] != null ? m.flocks[i].speed : 0;
            if (d < 1.0f) vavoid += me - at;
        }
        if (groupSize == 0) return;

        // Together with the line for direction this sums two pulls, to the average and to the
        // goal: on one axis, me 1, average 2 and goal 4 give 2 + 3 - 1 = 4, which is 1 + 3.
        vcentre = vcentre / groupSize + (m.goalPos - me);
        speed = gSpeed / groupSize;
        var direction = vcentre + vavoid - me;
        if (direction != Vector3.Zero) TurnTowards(direction, m.rotationSpeed * Time.DeltaTime);
    }
}
