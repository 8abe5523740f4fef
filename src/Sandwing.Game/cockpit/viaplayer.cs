using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The cockpit panel on the game canvas: camera mode, steering sensitivity and leaving.</summary>
public sealed class viaplayer : Behaviour
{
    public GameObject? player;
    public Text? camerainfo;
    [NotSceneData] public int mode;

    protected override void Update()
    {
        if (player!.transform.parent == null) return;
        Aboard<cameramode>()!.rotatecam(mode);
    }

    /// <summary>Applies the camera mode shortly after boarding, once the vehicle's rig is in place.</summary>
    public void syncdata()
    {
        Invoke(nameof(datago), 0.1f);
    }

    public void datago()
    {
        if (player!.transform.parent != null)
        {
            Aboard<cameramode>()!.modeselect(mode);
            var label = Label(mode);
            if (label != null) camerainfo!.text = label;
        }
        if (Aboard<CarController>() != null) changesteersense();
    }

    public void changecameramode()
    {
        mode = mode < 2 ? mode + 1 : 0;
        datago();
    }

    public void changesteersense()
    {
        Aboard<CarController>()!.change();
    }

    public void exit()
    {
        Aboard<enterexit>()!.exit();
    }

    private static string? Label(int mode) => mode switch
    {
        0 => "CAMERA \nLOCK",
        1 => "CAMERA \nORBIT",
        2 => "CAMERA \nLOOK",
        _ => null,
    };

    /// <summary>The component on the avatar's nearest ancestor that has one; none while it walks.</summary>
    private T? Aboard<T>() where T : class
    {
        var parent = player!.transform.parent;
        return parent == null ? null : parent.gameObject.GetComponentInParent<T>(true);
    }
}
