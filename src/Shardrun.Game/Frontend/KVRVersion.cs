/*
 * Copies a static version string, "Demo Version" until something sets another, into a text widget
 * whenever the component is enabled.
 */
namespace Shardrun.Game.Frontend;

/// <summary>Prints the build's version text wherever it is placed.</summary>
public class KVRVersion : Behaviour
{
    private static readonly WorldLocal<string> _currentVersionWorld = new(() => "Demo Version", keepOnReset: true);
    public static string currentVersion { get => _currentVersionWorld.Value; set => _currentVersionWorld.Value = value; }

    public UIText? textField;

    /// <summary>
    /// The text is copied, not bound, so a later change to currentVersion shows only once this runs
    /// again.
    /// </summary>
    public override void OnEnable()
    {
        if (Alive(textField)) textField.text = currentVersion;
    }
}
