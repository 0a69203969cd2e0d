/*
 * Forwards each physics call to the collision world of whichever engine world is current, so
 * callers need no reference to one. The world is looked up again on every call and nothing is
 * cached here; settings, colliders and query results all belong to that world. Rays, linecasts and
 * overlaps first let it catch up with moved transforms, then test its colliders against a layer
 * mask and the trigger setting. The internal members carry collider and rigidbody changes the
 * other way, into the world that later queries read.
 */
using System.Numerics;

namespace Shardrun.Engine;

/// <summary>Physics queries and settings of the current world's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer index: 4 is 1 &lt;&lt; 2, so it stands for layer 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 4;
    /// <summary>
    /// Every bit but bit 2: a collider on layer 2 gives (mask &amp; (1 &lt;&lt; 2)) == 0 and is
    /// skipped, while one on layer 3 gives 8 and is tested.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>The current world's collision world.</summary>
    public static PhysicsWorld World => EngineWorld.Current.physics;

    /// <summary>Whether queries hit trigger colliders. Off, so pickups never block rays.</summary>
    public static bool queriesHitTriggers { get => World.queriesHitTriggers; set => World.queriesHitTriggers = value; }

    /// <inheritdoc cref="PhysicsWorld.autoSyncTransforms"/>
    public static bool autoSyncTransforms { get => World.autoSyncTransforms; set => World.autoSyncTransforms = value; }

    /// <summary>Number of colliders currently in the world.</summary>
    public static int colliderCount => World.colliderCount;

    /// <summary>Every collider in the world, for debug drawing.</summary>
    public static IReadOnlyList<Collider> AllColliders => World.AllColliders;

    /// <summary>Brings every collider up to date with its transform now.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>
    /// Asks only whether anything is hit, so the walk ends at the first hit found, not the nearest.
    /// With no distance limit the grid shortcut does not apply and the trees answer.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction) => World.Raycast(origin, direction);

    /// <summary>
    /// The direction is normalised first, so maxDistance is in world units whatever the direction's
    /// length: (0, 0, 5) with 2 reaches 2 units, not 10. A negative or NaN distance hits nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance) => World.Raycast(origin, direction, maxDistance);

    /// <summary>
    /// The mask given replaces the default one, so layer 2 is hit unless the caller leaves its bit
    /// out.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Having to fill in the hit makes this a search for the nearest collider; on false the hit is
    /// left at its default.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit) => World.Raycast(origin, direction, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        World.Raycast(origin, direction, out hit, maxDistance);

    /// <summary>
    /// Same query as the overload with the hit before the distance, but without a trigger override,
    /// so queriesHitTriggers decides.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        World.Raycast(origin, direction, maxDistance, layerMask, out hit);

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Ray normalises its direction on construction and keeps a zero one as zero, which hits
    /// nothing.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>
    /// The distance limit is the length of end - start. Stops at the first collider found, which
    /// suits line-of-sight tests.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Linecast(start, end, layerMask, queryTriggerInteraction);

    /// <inheritdoc cref="PhysicsWorld.Linecast(Vector3, Vector3, out RaycastHit, int, QueryTriggerInteraction)"/>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Linecast(start, end, out hit, layerMask, queryTriggerInteraction);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphereNonAlloc"/>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Allocates a list and an array on each call. The default mask includes layer 2, unlike that
    /// of the rays.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Stops once results is full, so a return equal to its length may mean more were overlapping.
    /// Hits come in tree order, not by distance, and entries past the returned count keep their old
    /// values.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Runs the overlap with a one-element buffer kept by the world, so it ends at the first match
    /// and allocates no array. Its default mask leaves out layer 2, so it can say false where
    /// OverlapSphere finds something.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    internal static int rigidbodyVersion => World.rigidbodyVersion;
    internal static void RigidbodiesChanged() => World.RigidbodiesChanged();
    internal static void Register(Collider c) => World.Register(c);
    /// <summary>
    /// Goes to the world current at this moment, so it has to be called while the world that
    /// registered the collider is still current.
    /// </summary>
    internal static void Unregister(Collider c) => World.Unregister(c);
    internal static void MarkDirty(Collider c) => World.MarkDirty(c);
    internal static void TransformMoved(List<Collider> colliders) => World.TransformMoved(colliders);
    internal static void LayerChanged(List<Collider> colliders, int layer) => World.LayerChanged(colliders, layer);
}
