/*
 * Forwards a bool, float or int from a hook to the animator under targetParameter, one setter per
 * value type; while the animator is missing or destroyed, a call does nothing.
 */
namespace Shardrun.Game.SceneUtils;

/// <summary>Sets one named parameter of an animation controller from event hooks.</summary>
public class ZentAnimatorParam : Behaviour
{
    public Animator? m_animator;
    public string targetParameter = "";

    public void setBool(bool boolSet)
    {
        if (Alive(m_animator)) m_animator.SetBool(targetParameter, boolSet);
    }

    public void setFloat(float floatSet)
    {
        if (Alive(m_animator)) m_animator.SetFloat(targetParameter, floatSet);
    }

    public void setInt(int intSet)
    {
        if (Alive(m_animator)) m_animator.SetInteger(targetParameter, intSet);
    }
}
