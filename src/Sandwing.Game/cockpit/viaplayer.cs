using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The cockpit panel on the game canvas: camera mode, steering sensitivity and leaving.</summary>
public sealed class viaplayer : Behaviour
{
    public GameObject? player;
    public Text? camerainfo;
    [NotSceneData] public int mode;

    public void syncdata()
    {
    }

    public void datago()
    {
    }

    public void changecameramode()
    {
    }

    public void changesteersense()
    {
    }

    public void exit()
    {
    }
}
