using System.Collections;

namespace Shardrun.Game.Core;

/// <summary>
/// Changes the running scene, at once or through a loading copy of its scene object that survives the change,
/// shows the progress, can hold the new scene back and clears pause and cutscene when the new scene is in place.
/// </summary>
public class ZentSceneTransition : Behaviour
{
    /// <summary>True while an asynchronous load runs, from its first step to its completion step.</summary>
    private static readonly WorldLocal<bool> _isLoadingWorld = new();
    public static bool isLoading { get => _isLoadingWorld.Value; set => _isLoadingWorld.Value = value; }

    public bool async = true;
    public EventHook onComplete = new();
    /// <summary>While set, a loaded scene is not put in place.</summary>
    public bool dontStartYet;
    public Image? loadingBar;

    /// <summary>Seconds the loading copy stays after its completion step.</summary>
    public const float CopyLifetime = 3f;

    public void changeScene(string destination)
    {
        if (!SceneManager.HasScene(destination))
        {
            Debug.LogError(string.Format("SceneTransition Error: The scene '{0}' does not exist on the list.", destination));
            return;
        }
        if (!async)
        {
            SceneManager.LoadScene(destination);
            return;
        }
        var copy = Instantiate(gameObject, transform.position, transform.rotation);
        // The load routine dies with its object, so the copy must outlive the old scene even where the loading
        // screen was built without a keeper.
        DontDestroyOnLoad(copy);
        var loader = copy.GetComponent<ZentSceneTransition>()!;
        loader.StartCoroutine(loader.iChangeScene(destination));
    }

    public void restartScene() => changeScene(SceneManager.GetActiveScene().name);

    public void setHoldFlag(bool hold) => dontStartYet = hold;

    public IEnumerator iChangeScene(string destination)
    {
        isLoading = true;
        var operation = SceneManager.LoadSceneAsync(destination);
        if (operation is null)
        {
            isLoading = false;
            Debug.LogError(string.Format("SceneTransition Error: The scene '{0}' does not exist on the list.", destination));
            Destroy(gameObject);
            yield break;
        }
        if (dontStartYet) operation.allowSceneActivation = false;
        while (!operation.isDone)
        {
            // The engine reports 0 to 0.9 while loading, so the bar is full once the scene waits to go in.
            if (Alive(loadingBar)) loadingBar.fillAmount = operation.progress / 0.9f;
            if (!dontStartYet) operation.allowSceneActivation = true;
            yield return WaitForEndOfFrame.Instance;
        }
        if (Alive(loadingBar)) loadingBar.fillAmount = 1f;
        if (ZentGameManager.Kept is { } gm)
        {
            gm.pause = false;
            Time.timeScale = 1f;
            gm.cutscene = false;
        }
        onComplete.Invoke();
        isLoading = false;
        Destroy(gameObject, CopyLifetime);
    }
}
