using System.Numerics;

namespace Shardrun.Engine;

/// <summary>
/// The navigation agent. The game switches it off and steers by path queries, so it only carries the
/// agent's size and speed and can warp its object onto the mesh.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float radius = 0.3f;
    public float height = 2f;
    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public int areaMask = NavMesh.AllAreas;

    /// <summary>Places the object at the mesh point nearest to the position (within 5 units); false if there is none.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePosition(position, out var hit, 5f, areaMask)) return false;
        transform.position = hit.position;
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath path) =>
        NavMesh.CalculatePath(transform.position, target, areaMask, path);
}

/// <summary>Marks a box collider whose top face is walkable floor for the navigation bake.</summary>
public sealed class NavMeshWalkable : Component
{
    public int area;
}

/// <summary>Marks a collider as an obstacle that the navigation bake cuts out of the floors it stands on.</summary>
public sealed class NavMeshObstacle : Component;
