using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>The avatar's pointing: shows what the object it points at offers (board, ramps) and does it.</summary>
public sealed class raycastselect : Behaviour
{
    public GameObject? rider;
    public GameObject? ramper;
    public GameObject? rampselector;
    public Text? rampname;
    public GameObject? key;
    public GameObject? nokeywarning;
    public Text? toride;
    [NotSceneData] public int rampindex;

    // Refilled on every look, so pointing allocates nothing frame to frame.
    private readonly List<ramp> _ramps = [];

    protected override void Update()
    {
        if (!Point(out var target))
        {
            rider!.SetActive(false);
            ramper!.SetActive(false);
            key!.SetActive(false);
            return;
        }

        if (target.GetComponentInChildren<enterexit>() != null)
        {
            rider!.SetActive(true);
            toride!.text = target.name;
        }
        else rider!.SetActive(false);

        var ramps = Ramps(target);
        if (ramps.Count > 0)
        {
            ramper!.SetActive(true);
            rampselector!.SetActive(ramps.Count > 1);
            if (rampindex >= ramps.Count) rampindex = 0;
            rampname!.text = ramps[rampindex].rampname;
        }
        else
        {
            ramper!.SetActive(false);
            rampselector!.SetActive(false);
        }

        key!.SetActive(target.GetComponentInChildren<raycastselect>() != null);
    }

    /// <summary>Boards the vehicle pointed at, if its crew record sits on the object hit and this device holds its key.</summary>
    public void go()
    {
        if (!Point(out var target)) return;
        var crew = target.GetComponent<enterexit>();
        if (crew == null) return;
        var identity = target.GetComponent<NetworkIdentity>();
        if (identity == null || identity.hasAuthority) crew.enter();
        else nokeywarning!.SetActive(true);
    }

    public void ramp()
    {
        if (!Point(out var target)) return;
        var ramps = Ramps(target);
        if (ramps.Count == 0) return;
        if (rampindex >= ramps.Count) rampindex = 0;
        ramps[rampindex].door();
    }

    public void selectramps()
    {
        if (!Point(out var target)) return;
        var ramps = Ramps(target);
        rampindex = rampindex + 1 >= ramps.Count ? 0 : rampindex + 1;
    }

    /// <summary>Gives this player's key of <paramref name="vehicle"/> to the avatar pointed at.</summary>
    public void givekey(NetworkIdentity? vehicle)
    {
        if (!Point(out var target)) return;
        var receiver = target.GetComponent<NetworkIdentity>();
        if (receiver == null) return;
        GetComponentInParent<givekey>()!.Cmdchangeowner(vehicle, receiver);
    }

    /// <summary>The object the pointing ray meets first: the body's object when the collider belongs to a body.</summary>
    private bool Point(out GameObject target)
    {
        var t = transform;
        if (World.Physics.Raycast(t.position, t.forward, out var hit))
        {
            target = hit.transform.gameObject;
            return true;
        }
        target = null!;
        return false;
    }

    private List<ramp> Ramps(GameObject target)
    {
        target.GetComponentsInChildren(false, _ramps);
        return _ramps;
    }
}
