namespace Shardrun.Game.Frontend;

/// <summary>Prints the build's version text wherever it is placed.</summary>
public class KVRVersion : Behaviour
{
    public static string currentVersion = "Demo Version";

    public UIText? textField;

    public override void OnEnable()
    {
        if (textField) textField!.text = currentVersion;
    }
}
