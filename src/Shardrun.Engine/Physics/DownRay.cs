using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// A walker's last straight-down ray and the square of origins over which its answer is known to hold; see
/// <see cref="PhysicsWorld.RaycastDown"/>. Starts empty (default) and belongs to one caller.
/// </summary>
public struct DownRayMemo
{
    internal PhysicsWorld? world;
    internal long changes;
    internal int mask;
    internal bool triggers;
    internal float originY, length;
    internal float minX, maxX, minZ, maxZ;
    internal bool hit;
    internal float pointY;
    // Rays left before another try at keeping one, after a try found other colliders near (a floor's edge under a
    // rim, a step onto a level): there the keeping would cost a search on every step and never pay.
    internal int waitRays;
}

public sealed partial class PhysicsWorld
{
    // How far round the origin a kept answer reaches, and the gap kept from every edge that could change it.
    private const float DownRayReach = 1f;
    private const float DownRayMargin = 0.01f;
    private readonly Collider[] _downRayFound = new Collider[2];
    private const int DownRayWait = 8;

    /// <summary>
    /// <c>Raycast(origin, -Vector3.UnitY, out hit, length, layerMask)</c>, giving the hit point's height, for a
    /// walker that asks it every step a little way from where it asked last. The answer is kept with the square
    /// round the origin inside which no collider of the mask but the one hit (an upright box whose footprint holds
    /// the square) comes near the ray's segment: from any origin in that square at the same height, the ray meets
    /// the same box top at the same distance, or nothing. It holds until a collider on one of the mask's layers
    /// changes in any way or queries start or stop hitting triggers.
    /// </summary>
    public bool RaycastDown(Vector3 origin, float length, int layerMask, out float pointY, ref DownRayMemo memo)
    {
        pointY = 0f;
        var down = -Vector3.UnitY;
        // The ray's own early answers, and a world that sees transforms only when told to, are left to the ray.
        if (!autoSyncTransforms || !(length >= 0f) || !IsFinite(origin))
            return RayDown(origin, down, length, layerMask, out pointY);
        SyncForQuery();
        if (ReferenceEquals(memo.world, this) && memo.mask == layerMask && memo.triggers == queriesHitTriggers && memo.changes == ChangesOn(layerMask)
            && FloatBits.Same(memo.originY, origin.Y) && FloatBits.Same(memo.length, length)
            && origin.X > memo.minX && origin.X < memo.maxX && origin.Z > memo.minZ && origin.Z < memo.maxZ)
        {
            pointY = memo.pointY;
            if (checkShortcuts) CheckDownRay(origin, down, length, layerMask, memo.hit, pointY);
            return memo.hit;
        }

        bool hit = Raycast(origin, down, out var h, length, layerMask);
        pointY = hit ? h.point.Y : 0f;
        if (memo.waitRays > 0) memo.waitRays--;
        else Remember(origin, length, layerMask, hit, hit ? h.collider : null, pointY, ref memo);
        return hit;
    }

    private bool RayDown(Vector3 origin, Vector3 down, float length, int layerMask, out float pointY)
    {
        bool hit = Raycast(origin, down, out var h, length, layerMask);
        pointY = hit ? h.point.Y : 0f;
        return hit;
    }

    private void Remember(Vector3 origin, float length, int layerMask, bool hit, Collider? found, float pointY, ref DownRayMemo memo)
    {
        memo.world = null;
        float minX = origin.X - DownRayReach, maxX = origin.X + DownRayReach;
        float minZ = origin.Z - DownRayReach, maxZ = origin.Z + DownRayReach;
        if (found is not null)
        {
            // Only an upright box meets a vertical ray at a distance that does not depend on where across its top
            // the ray comes down (the slabs across it leave it alone while the origin is inside them). The square
            // stays clear of its sides, where the next floor along starts.
            ref var shape = ref _shapes[found.slot];
            if (shape.kind != ShapeKind.Box || shape.axisX != Vector3.UnitX || shape.axisY != Vector3.UnitY || shape.axisZ != Vector3.UnitZ) return;
            minX = MathF.Max(minX, shape.center.X - shape.half.X + 2f * DownRayMargin);
            maxX = MathF.Min(maxX, shape.center.X + shape.half.X - 2f * DownRayMargin);
            minZ = MathF.Max(minZ, shape.center.Z - shape.half.Z + 2f * DownRayMargin);
            maxZ = MathF.Min(maxZ, shape.center.Z + shape.half.Z - 2f * DownRayMargin);
            if (!(origin.X > minX && origin.X < maxX && origin.Z > minZ && origin.Z < maxZ)) return;
        }
        // Everything any ray from the square could reach, with room to spare: it must hold the box hit and nothing else.
        var center = new Vector3((minX + maxX) * 0.5f, origin.Y - length * 0.5f, (minZ + maxZ) * 0.5f);
        var half = new Vector3((maxX - minX) * 0.5f + DownRayMargin, length * 0.5f + DownRayMargin, (maxZ - minZ) * 0.5f + DownRayMargin);
        var results = _downRayFound;
        int n = Overlap(WorldShape.Box(center, Quaternion.Identity, half), results, null, layerMask, QueryTriggerInteraction.UseGlobal);
        bool alone = found is null ? n == 0 : n == 1 && ReferenceEquals(results[0], found);
        results[0] = null!;
        results[1] = null!;
        if (!alone)
        {
            memo.waitRays = DownRayWait;
            return;
        }
        memo = new DownRayMemo
        {
            world = this,
            changes = ChangesOn(layerMask),
            mask = layerMask,
            triggers = queriesHitTriggers,
            originY = origin.Y,
            length = length,
            minX = minX,
            maxX = maxX,
            minZ = minZ,
            maxZ = maxZ,
            hit = hit,
            pointY = pointY,
        };
    }

    private void CheckDownRay(Vector3 origin, Vector3 down, float length, int layerMask, bool keptHit, float keptY)
    {
        shortcutChecks++;
        bool hit = RayDown(origin, down, length, layerMask, out float y);
        if (hit == keptHit && (!hit || FloatBits.Same(y, keptY))) return;
        shortcutMismatches++;
        firstShortcutMismatch ??= $"ray down from {origin} for {length}: kept {(keptHit ? "ground at " + keptY : "nothing")}, fresh {(hit ? "ground at " + y : "nothing")}";
    }
}
