using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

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
        var avatar = player!;
        avatar.SetActive(false);
        cam!.SetActive(true);
        // The takeover view may have left this camera drawing into its panel.
        cam.GetComponent<Camera>()!.targetTexture = null;
        cam.GetComponent<AudioListener>()!.enabled = true;
        for (int i = 0; i < HUD.Length; i++) HUD[i]!.SetActive(true);
        playercanvas!.SetActive(false);
        exicator!.SetActive(true);
        avatar.transform.SetParent(transform, true);
        if (car)
        {
            carscript!.enabled = true;
            if (gas) noisyaf!.enabled = true;
        }
        else
        {
            planesound!.playsound();
            airhud!.enabled = true;
            // An aircraft its AI pilot flies keeps flying that way; the user only rides along.
            var ai = GetComponent<AeroplaneAiControl>();
            if (!(ai != null && ai.enabled))
            {
                var pilot = jetscript!;
                pilot.enabled = true;
                pilot.control = true;
                pilot.cutoff = false;
            }
            var screen = HUD[0]!.GetComponent<planehack>()!;
            if (screen.player == null) screen.player = avatar.transform;
            screen.allset();
        }
        HUD[0]!.GetComponentInParent<viaplayer>(true)!.syncdata();
        syncplayer(false);
    }

    /// <summary>Takes <see cref="player"/> out of the vehicle.</summary>
    public void exit()
    {
        var avatar = player!;
        avatar.SetActive(true);
        cam!.SetActive(false);
        exicator!.SetActive(false);
        var at = avatar.transform;
        at.SetParent(null, true);
        at.rotation = Upright(at.rotation);
        if (car)
        {
            carscript!.enabled = false;
            if (gas)
            {
                noisyaf!.enabled = false;
                noisyaf.StopSound();
            }
            if (ExitPoint(out var spot)) at.position = spot;
        }
        else
        {
            airhud!.enabled = false;
            var pilot = jetscript!;
            // Frozen commands until the cut-off wheel rests on solid ground.
            pilot.cutoff = true;
            pilot.control = false;
            // Over another body (or a part of this one) the avatar stays put rather than land inside it.
            if (!World.Physics.Raycast(at.position, -Vector3.UnitY, out var hit) || hit.collider.attachedRigidbody == null)
                at.position = transform.position + Rotations.Rotate(transform.rotation, planexitpoint);
            HUD[0]!.GetComponent<planehack>()!.unhackcam();
        }
        playercanvas!.SetActive(true);
        for (int i = 0; i < HUD.Length; i++) HUD[i]!.SetActive(false);
        var body = GetComponent<Rigidbody>();
        if (body != null) avatar.GetComponent<Rigidbody>()!.velocity = body.velocity;
        syncplayer(true);
    }

    /// <summary>Tells the other players of a networked game to show or hide the avatar.</summary>
    public void syncplayer(bool on)
    {
        if (player!.GetComponent<NetworkIdentity>() == null) return;
        GetComponent<assignvehiclekeyonstart>()!.Cmdsetactiveplayer(player, on);
    }

    /// <summary>Keeps only the turn about the vertical axis.</summary>
    private static Quaternion Upright(Quaternion q)
    {
        var twist = new Quaternion(0f, q.Y, 0f, q.W);
        // Turned exactly upside down about a horizontal axis: no heading to keep.
        return twist.LengthSquared() > 1e-12f ? Quaternion.Normalize(twist) : Quaternion.Identity;
    }

    /// <summary>The first free spot right, left, ahead, behind or above the car, in that order.</summary>
    private bool ExitPoint(out Vector3 spot)
    {
        var o = transform.position;
        var right = transform.right;
        var forward = transform.forward;
        var up = transform.up;
        // Left goes as far as front and rear, not as far as right.
        return Free(o, right, sideexitrange, out spot)
            || Free(o, -right, forwardexitrange, out spot)
            || Free(o, forward, forwardexitrange, out spot)
            || Free(o, -forward, forwardexitrange, out spot)
            || Free(o, up, upexitrange, out spot);
    }

    private bool Free(Vector3 origin, Vector3 direction, float length, out Vector3 spot)
    {
        spot = origin + direction * length;
        return !World.Physics.Raycast(origin, direction, length);
    }
}
