/*
 * Builds the showcase's surroundings under one Room object, then adds the sun and sets the ambient
 * light. Build makes the materials and passes them down: Wall turns each wall into a box and a
 * cap, and Piece creates the mesh object for these as well as for the floor and crates. The side
 * towards the camera stays open.
 */
namespace Shardrun.Content.Showcase;

/// <summary>The room: a floor, walls on three sides, a few crates and a light. Looks are shared, so each draws in one batch.</summary>
internal static class ShowcaseRoom
{
    public static void Build(ShowcaseArt art)
    {
        // Each look is created once and handed to its pieces; creating materials inside Piece
        // would give each piece its own and lose the shared batch.
        var floor = new Material("Showcase Floor", Color.white, art.floor);
        var wall = new Material("Showcase Wall", Color.white, art.wall);
        var wallTop = new Material("Showcase Wall Top", new Color(0.9f, 0.9f, 1f), art.wallTop);
        var crate = new Material("Showcase Crate", new Color(1f, 0.92f, 0.85f), art.block);

        var root = new GameObject("Room");
        Piece(root, "Floor", MeshShape.Quad, new Vector3(0f, 0f, 1f), new Vector3(12f, 0f, 8f), floor);
        // The floor spans x -6 to 6 and z -3 to 5. Each wall's centre lies half its 0.5 thickness
        // beyond an edge, so the inner faces meet the floor's edges.
        Wall(root, "Back Wall", new Vector3(0f, 0.75f, 5.25f), new Vector3(12f, 1.5f, 0.5f), wall, wallTop);
        Wall(root, "Left Wall", new Vector3(-6.25f, 0.75f, 1f), new Vector3(0.5f, 1.5f, 9f), wall, wallTop);
        Wall(root, "Right Wall", new Vector3(6.25f, 0.75f, 1f), new Vector3(0.5f, 1.5f, 9f), wall, wallTop);
        Piece(root, "Crate A", MeshShape.Box, new Vector3(-4.2f, 0.5f, 3.4f), Vector3.One, crate);
        Piece(root, "Crate B", MeshShape.Box, new Vector3(-3.1f, 0.5f, 3.6f), Vector3.One, crate);
        // Raised to 1.5 so that it rests on crates A and B, whose tops are at 1.
        Piece(root, "Crate C", MeshShape.Box, new Vector3(-3.7f, 1.5f, 3.5f), Vector3.One, crate);
        Piece(root, "Crate D", MeshShape.Box, new Vector3(1.5f, 0.35f, -1.2f), new Vector3(0.7f, 0.7f, 0.7f), crate);

        var sun = new GameObject("Sun");
        // The angles are radians: yaw 0.5, then pitch 0.9, about 52 degrees.
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 0.9f;
        // This is a global render setting, not part of the Room object.
        RenderSettings.ambientLight = new Color(0.35f, 0.37f, 0.45f);
    }

    private static void Wall(GameObject root, string name, Vector3 centre, Vector3 size, Material side, Material top)
    {
        // The cap lies 0.002 above the box, at 1.502 for a wall 1.5 high; at equal height the two
        // surfaces would flicker.
        Piece(root, name, MeshShape.Box, centre, size, side);
        // A lighter cap so the top edge reads from above.
        Piece(root, name + " Top", MeshShape.Quad, centre + new Vector3(0f, size.Y / 2f + 0.002f, 0f), size, top);
    }

    private static void Piece(GameObject root, string name, MeshShape shape, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        // Size goes to the renderer, and the transform's scale stays at one.
        r.size = size;
        r.sharedMaterial = material;
        r.isStatic = true;
    }
}
