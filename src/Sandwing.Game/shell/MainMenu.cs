using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The main menu's screens: one of settings, courses or replays open over the buttons at a time, the
/// frame read-out as the player set it, and the loading bar shown only while a scene loads.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public GameObject? settings;
    public GameObject? courses;
    public GameObject? replays;
    public GameObject? readout;
    public GameObject? loading;

    protected override void Start()
    {
        if (readout != null) readout.SetActive(FrontEnd.FrameCounter(World));
        if (loading != null) loading.SetActive(false);
    }

    protected override void Update()
    {
        if (loading != null && loading.activeSelf != World.Scenes.isLoading) loading.SetActive(World.Scenes.isLoading);
        if (World.Input.GetButtonDown(PausePanel.CancelButton)) CloseScreens();
    }

    public void ShowSettings() => Show(settings);
    public void ShowCourses() => Show(courses);
    public void ShowReplays() => Show(replays);

    public void CloseScreens() => Show(null);

    private void Show(GameObject? screen)
    {
        foreach (var s in new[] { settings, courses, replays })
            if (s != null) s.SetActive(s == screen && !s.activeSelf);
    }
}
