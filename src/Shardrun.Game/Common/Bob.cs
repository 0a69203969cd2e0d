/*
 * Swings the object on a sine around the local position recorded in Start.
 */
namespace Shardrun.Game.Common;

/// <summary>Bobs an object up and down (pickups), on game time.</summary>
public sealed class Bob : Behaviour
{
    public float height = 0.08f;
    public float speed = 2.5f;
    private Vector3 _base;
    private float _phase;

    public override void Start()
    {
        _base = transform.localPosition;
        // Derives the phase from the position, so objects placed apart need not move in step: X 1,
        // Z 0 gives 0.37.
        _phase = (_base.X * 0.37f + _base.Z * 0.61f) % 6.28f;
    }

    public override void Update()
    {
        float y = MathF.Sin(Time.time * speed + _phase) * height;
        transform.localPosition = _base + new Vector3(0f, y, 0f);
    }
}
