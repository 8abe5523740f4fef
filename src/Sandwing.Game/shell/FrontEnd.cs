using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The player's own settings, kept in the settings store, and the hook that gives every game scene its
/// pause panel and applies those settings as each scene goes live. Hosts call <see cref="Attach"/> once.
/// </summary>
public static class FrontEnd
{
    public const string MenuScene = "main";

    /// <summary>Recorded sessions carry it; one recorded by another version is not played, its world may differ.</summary>
    public const string GameVersion = "0.3.0";
    public const string PauseTemplate = "pausepanel";

    // Settings-store keys; a key that is absent means the scene's own value (or the default below).
    public const string RenderDistanceKey = "renderdistance";
    public const string HudOpacityKey = "hudopacity";
    public const string VolumeKey = "volume";
    public const string FullScreenKey = "fullscreen";
    public const string FrameCounterKey = "framecounter";

    /// <summary>Gives every scene but the menu a pause panel (unless it carries one) and applies the stored settings.</summary>
    public static void Attach(World world)
    {
        world.Audio.masterVolume = Volume(world);
        world.Application.fullScreen = world.Settings.GetInt(FullScreenKey, 0) != 0;
        world.Scenes.sceneLoaded += name => SceneLive(world, name);
    }

    private static void SceneLive(World world, string name)
    {
        if (name != MenuScene && world.FindObjectOfType<PausePanel>(includeInactive: true) == null)
        {
            var template = world.Scenes.FindTemplate(PauseTemplate);
            if (template != null) world.Instantiate(template).name = "PausePanel";
        }
        ApplyScene(world);
    }

    /// <summary>Render distance and HUD opacity, as the player set them, on the scene that is live.</summary>
    public static void ApplyScene(World world)
    {
        var store = world.Settings;
        if (store.HasKey(RenderDistanceKey))
        {
            int dst = store.GetInt(RenderDistanceKey, 30000);
            var cameras = world.Registry<Camera>();
            for (int i = 0; i < cameras.Count; i++) cameras[i].farClipPlane = dst;
        }
        if (store.HasKey(HudOpacityKey))
        {
            float alpha = Mathx.Clamp01(store.GetFloat(HudOpacityKey, 1f));
            foreach (var g in world.FindObjectsOfType<CanvasGroup>(includeInactive: true)) g.alpha = alpha;
        }
    }

    public static float Volume(World world) => Mathx.Clamp01(world.Settings.GetFloat(VolumeKey, 1f));
    public static bool FrameCounter(World world) => world.Settings.GetInt(FrameCounterKey, 1) != 0;
}
