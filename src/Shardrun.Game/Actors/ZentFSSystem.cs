using System.Globalization;

namespace Shardrun.Game.Actors;

/// <summary>
/// Footstep sounds by surface. A ground collider's object name ends in two characters giving its surface
/// number ("Floor_03" is surface 3); <see cref="checkSurface"/> is called from the scene at every step.
/// </summary>
public class ZentFSSystem : Behaviour
{
    // The editor row keeps the lower-case name the scenes know it by.
#pragma warning disable CS8981
    [Serializable]
    public class surfaceTypes
    {
        public string name = "";
        public AudioClip[] soundEffects = [];
    }
#pragma warning restore CS8981

    public AudioSource? source;
    public surfaceTypes[] m_surfaceTypes = [];
    public LayerMask layerMask;

    public void checkSurface()
    {
        var origin = transform.position - transform.up;
        int surface = 0;
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity, layerMask.value))
            surface = SurfaceNumber(hit.collider.gameObject.name);

        // A number the table does not cover sounds like unidentified ground.
        if ((uint)surface >= (uint)m_surfaceTypes.Length) surface = 0;
        if (m_surfaceTypes.Length == 0) return;

        var clips = m_surfaceTypes[surface]?.soundEffects;
        if (clips is null || clips.Length == 0 || source is null) return;
        source.PlayOneShot(clips[Random.Range(0, clips.Length)]);
    }

    /// <summary>The integer in the name's last two characters, or 0.</summary>
    public static int SurfaceNumber(string? objectName)
    {
        if (objectName is null || objectName.Length < 2) return 0;
        var tail = objectName.AsSpan(objectName.Length - 2);
        return int.TryParse(tail, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}
