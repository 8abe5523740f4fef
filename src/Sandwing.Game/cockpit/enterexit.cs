using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// A drivable vehicle's crew record: which avatar boards, the vehicle's camera, cockpit display and
/// controls, where the avatar is put when it leaves, and the vehicle components boarding switches.
/// </summary>
public sealed class enterexit : Behaviour
{
    public GameObject? player;
    public GameObject? exicator;
    public GameObject? cam;
    public GameObject?[] HUD = new GameObject?[2];
    public GameObject? playercanvas;
    public Vector3 planexitpoint;
    public bool car;
    public bool gas;
    public int sideexitrange;
    public int forwardexitrange;
    public int upexitrange;
    [NotSceneData] public AeroplaneUserControl2Axis? jetscript;
    [NotSceneData] public AeroplaneAudio? planesound;
    [NotSceneData] public aircrafthudinput? airhud;
    [NotSceneData] public CarUserControl? carscript;
    [NotSceneData] public CarAudio? noisyaf;

    protected override void Start()
    {
        if (car)
        {
            carscript = GetComponent<CarUserControl>();
            if (gas) noisyaf = GetComponent<CarAudio>();
        }
        else
        {
            jetscript = GetComponent<AeroplaneUserControl2Axis>();
            planesound = GetComponent<AeroplaneAudio>();
            airhud = GetComponent<aircrafthudinput>();
        }
    }

    /// <summary>Puts <see cref="player"/> into the vehicle.</summary>
    public void enter()
    {
    }

    /// <summary>Takes <see cref="player"/> out of the vehicle.</summary>
    public void exit()
    {
    }

    /// <summary>Tells the other players of a networked game to show or hide the avatar.</summary>
    public void syncplayer(bool on)
    {
    }
}
