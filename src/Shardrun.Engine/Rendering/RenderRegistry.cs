namespace Shardrun.Engine;

/// <summary>
/// What one world draws, kept as components enable and disable: cameras, stage meshes, lights, particle emitters and
/// the scene-wide lighting. The renderer reads these instead of walking the scene tree.
/// </summary>
internal sealed class RenderRegistry
{
    public static readonly Color DefaultAmbient = new(0.45f, 0.45f, 0.5f);

    public readonly List<Camera> cameras = new();
    public Action<Camera>? onPreRender;
    public readonly List<MeshRenderer> meshes = new();
    public int meshSetVersion;
    public readonly List<Light> lights = new();
    public readonly List<ParticleSystem> particles = new();
    public Color ambientLight = DefaultAmbient;

    public void Reset()
    {
        cameras.Clear();
        onPreRender = null;
        meshes.Clear();
        meshSetVersion++;
        lights.Clear();
        particles.Clear();
        ambientLight = DefaultAmbient;
    }
}
