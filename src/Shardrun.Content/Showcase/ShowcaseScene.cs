using Shardrun.Game.Showcase;

namespace Shardrun.Content.Showcase;

/// <summary>
/// A small scene that exercises everything the desktop backend draws and plays: a textured room, animated sprites
/// in depth order, a shaking camera, and a menu with coloured text, a fill bar, a button and a toggle.
/// The desktop tests take screenshots of it, so a few things sit at fixed places with fixed colours.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Colour of the card drawn behind (farther from the camera).</summary>
    public static readonly Color BackCardColor = new(1f, 0f, 1f);
    /// <summary>Colour of the card drawn in front of it.</summary>
    public static readonly Color FrontCardColor = new(0f, 1f, 1f);
    /// <summary>The title panel's colour and its rectangle in pixels at 1280×720 (origin top-left).</summary>
    public static readonly Color TitlePanelColor = new(0.08f, 0.09f, 0.16f, 1f);
    public const int TitleLeft = 24, TitleTop = 24, TitleWidth = 620, TitleHeight = 104;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        var art = new ShowcaseArt();
        BuildCamera();
        BuildRoom(art);
        BuildActors(art);
        BuildCards();
        ShowcaseOverlay.Build(art);
    }

    private static void BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.backgroundColor = new Color(0.05f, 0.06f, 0.1f);
        go.transform.position = new Vector3(0f, 6.5f, -9f);
        go.transform.LookAt(new Vector3(0f, 0.6f, 0.5f));
        go.AddComponent<ShowcaseShake>();
        // A quiet looping hum, so the sound output has a music loop to keep going.
        var hum = go.AddComponent<AudioSource>();
        hum.clip = ShowcaseOverlay.Hum("hum", 2f);
        hum.loop = true;
        hum.volume = 0.15f;
        hum.ignoreTimeScale = true;
        hum.playOnAwake = true;
    }

    private static void BuildRoom(ShowcaseArt art)
    {
        ShowcaseRoom.Build(art);
    }

    private static void BuildActors(ShowcaseArt art)
    {
        var player = Actor("Player", art.player, new Vector3(-2.2f, 0f, -0.6f), 10f);
        player.AddComponent<ShowcaseWalker>().span = 1.6f;
        AddTrail(player);
        Actor("Warden", art.warden, new Vector3(0.9f, 0f, 1.4f), 8f);
        Actor("Tessil", art.tessil, new Vector3(-0.4f, 0f, 2.6f), 6f);
        // The shard floats in front; a higher sorting order keeps it over the actors whatever the distance.
        var shard = Actor("Shard", art.shard, new Vector3(-1.1f, 0.5f, 0.6f), 10f);
        shard.GetComponent<SpriteRenderer>()!.sortingOrder = 1;
    }

    // After-images: particles that copy the walker's frame and fade out where they were left.
    private static void AddTrail(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startLifetime = 0.45f;
        ps.main.startSpeed = 0f;
        ps.main.startSize = 1f;
        ps.main.startColor = new Color(0.5f, 0.8f, 1f, 0.55f);
        ps.main.maxParticles = 32;
        ps.emission.rateOverTime = 14f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color.SetKeys(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.sortingOrder = -1;
        go.AddComponent<ShowcaseTrail>();
    }

    private static GameObject Actor(string name, Sprite[] frames, Vector3 position, float fps)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = frames[0];
        var flip = go.AddComponent<ShowcaseFlipbook>();
        flip.frames = frames;
        flip.fps = fps;
        var shadow = new GameObject(name + " Shadow");
        shadow.transform.SetParent(go.transform, false);
        var ssr = shadow.AddComponent<SpriteRenderer>();
        ssr.sprite = ShowcaseArt.Shadow;
        ssr.flat = true;
        ssr.color = new Color(1f, 1f, 1f, 0.6f);
        ssr.sortingOrder = -1;
        return go;
    }

    // Two plain cards at a fixed spot on the right: the far one is bigger, so it shows around the near one.
    private static void BuildCards()
    {
        Card("Back Card", ShowcaseArt.Solid("back-card", BackCardColor), new Vector3(3.3f, 0.2f, 1.6f), 1.6f);
        Card("Front Card", ShowcaseArt.Solid("front-card", FrontCardColor), new Vector3(3.1f, 0.45f, 0.4f), 0.7f);
    }

    private static void Card(string name, Texture2D texture, Vector3 position, float size)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(name, texture, new RectInt(0, 0, texture.width, texture.height), new Vector2(0.5f, 0f), texture.width / size);
    }
}
