using Shardrun.Engine;
using NVector3 = System.Numerics.Vector3;

namespace Shardrun.Desktop.Rendering;

internal delegate void ParticleQuadSink(int order, Sprite sprite, NVector3 origin, float width, float height, bool flipX, Color color, in CameraView view);

/// <summary>Hands the engine's live particles (after-images) to the sprite pass as camera-facing quads.</summary>
internal static class ParticleDrawing
{
    public static void Collect(in CameraView view, ParticleQuadSink sink)
    {
        var all = ParticleSystem.All;
        for (int s = 0; s < all.Count; s++)
        {
            var ps = all[s];
            if (!ps.isActiveAndEnabled || ps.particleCount == 0 || !view.Sees(ps.gameObject.layer)) continue;
            foreach (ref readonly var p in ps.particles)
            {
                if (p.sprite?.texture is not { } || p.remainingLifetime <= 0f || p.color.a <= 0.001f) continue;
                // A particle's size scales its sprite's own size; a mirrored emitter leaves mirrored images.
                var scale = p.emitterScale == NVector3.Zero ? NVector3.One : p.emitterScale;
                var world = p.sprite.worldSize * p.size;
                sink(ps.sortingOrder, p.sprite, ps.WorldPosition(p), world.X * MathF.Abs(scale.X), world.Y * MathF.Abs(scale.Y), scale.X < 0f, p.color, view);
            }
        }
    }
}
