using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Esc (the virtual button <see cref="CancelButton"/>) in a game scene: a panel that stops the game's
/// time while the frame read-out goes on, with resume, restart, slow motion, the menu and quit. The
/// loads and the time scale go through <see cref="shell"/>, the scene's <see cref="canvas"/>.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public const string CancelButton = "cancel";

    public GameObject? panel;
    public canvas? shell;
    /// <summary>The frame read-out's object, shown or hidden by the player's frame counter setting.</summary>
    public GameObject? readout;
    /// <summary>The loading bar's object, shown only while a scene loads.</summary>
    public GameObject? loading;
    public float slowmotion = 0.25f;

    private float _resumeScale = 1f;

    public bool isOpen => panel != null && panel.activeSelf;

    protected override void Start()
    {
        if (readout != null) readout.SetActive(FrontEnd.FrameCounter(World));
        if (loading != null) loading.SetActive(false);
    }

    protected override void Update()
    {
        if (loading != null && loading.activeSelf != World.Scenes.isLoading) loading.SetActive(World.Scenes.isLoading);
        if (World.Scenes.isLoading) return;
        if (World.Input.GetButtonDown(CancelButton))
        {
            if (isOpen) Resume();
            else Open();
        }
    }

    public void Open()
    {
        if (panel == null || shell == null || isOpen) return;
        // Slow motion set before pausing comes back on resume.
        _resumeScale = World.Time.timeScale > 0f ? World.Time.timeScale : 1f;
        // A network game shares its clock with the other peers: the panel opens over it, time goes on.
        if (!World.Network.isActive) shell.settimescale(0f);
        panel.SetActive(true);
    }

    public void Resume()
    {
        Close();
        if (!World.Network.isActive) shell?.settimescale(_resumeScale);
    }

    public void SlowMotion()
    {
        Close();
        if (!World.Network.isActive) shell?.settimescale(slowmotion);
    }

    public void Restart()
    {
        Close();
        shell?.restart();
    }

    public void Menu()
    {
        Close();
        shell?.loadlevel(FrontEnd.MenuScene);
    }

    public void Quit() => shell?.quit();

    private void Close()
    {
        if (panel != null) panel.SetActive(false);
    }
}
