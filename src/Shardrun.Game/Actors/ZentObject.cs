namespace Shardrun.Game.Actors;

/// <summary>Base of the game's physical objects; also the marker the mission objective counts.</summary>
public class ZentObject : Behaviour
{
    public Rigidbody? m_rb;
    public Behaviour? m_animation;

    /// <summary>Drops a copy of the template here, unparented; the copy is not kept.</summary>
    public void instantiate(Transform newObject)
    {
        if (newObject == null) return;
        Instantiate(newObject.gameObject, transform.position, transform.rotation);
    }

    public void delete(float time) => Destroy(gameObject, time);
}
