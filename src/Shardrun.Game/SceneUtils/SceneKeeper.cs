namespace Shardrun.Game.SceneUtils;

/// <summary>Keeps its scene object alive across scene changes.</summary>
public class SceneKeeper : Behaviour
{
    public override void Awake() => DontDestroyOnLoad(gameObject);
}
