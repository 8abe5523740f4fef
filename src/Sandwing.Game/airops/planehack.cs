using System.Globalization;
using System.Numerics;
using System.Text;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game;

/// <summary>
/// The cockpit's takeover screen: steps through the other aircraft, takes over or releases them,
/// works their gear and hydraulics, shows them through their own cameras, and holds the formations.
/// </summary>
public sealed class planehack : Behaviour
{
    public List<GameObject?> aircrafts = [];
    public List<AeroplaneAiControl?> forms = [];
    public Transform? player;
    public Text? hyddis;
    public Text? hackdis;
    public Text? geardis;
    public Text? othergeardis;
    public Text? formationinfo;
    public Text? selectedformation;
    public Text? selectedleader;
    public Text? selectedfollower;
    public InputField? xcor;
    public InputField? ycor;
    public InputField? zcor;
    public RenderTexture? renderhack;
    public GameObject? camdis;
    public GameObject? nokeywarning;
    [NotSceneData] public AeroplaneUserControl2Axis? rt;
    [NotSceneData] public AeroplaneUserControl2Axis? rh;
    [NotSceneData] public int hackindex;
    [NotSceneData] public int formindex;
    [NotSceneData] public int leadindex;
    [NotSceneData] public int followindex;
    [NotSceneData] public AeroplaneAudio? planesound;
    [NotSceneData] public bool camhack;
    public List<formation> formations = [];

    /// <summary>A leader and the follower that keeps station on it.</summary>
    public sealed class formation
    {
        public AeroplaneAiControl? follower;
        public AeroplaneAiControl? leader;
    }

    /// <summary>The aircraft the avatar sits in, or none on foot.</summary>
    private GameObject? Own
    {
        get
        {
            var seat = player!.parent;
            return seat == null ? null : seat.gameObject;
        }
    }

    /// <summary>The selected aircraft, or none when the index points outside the list.</summary>
    private GameObject? Selected => (uint)hackindex < (uint)aircrafts.Count ? aircrafts[hackindex] : null;

    /// <summary>The refresh: drops what is gone or inactive, repairs the indexes, rewrites the labels while seated in a listed aircraft.</summary>
    public void allset()
    {
        checkindexes();
        for (int i = 0; i < aircrafts.Count;)
        {
            var a = aircrafts[i];
            if (a == null || !a.activeInHierarchy) aircrafts.RemoveAt(i);
            else i++;
        }
        for (int i = 0; i < forms.Count;)
        {
            var f = forms[i];
            if (f == null || !f.gameObject.activeInHierarchy) forms.RemoveAt(i);
            else i++;
        }
        // Only the follower matters: a wrecked leader's formation stays listed.
        for (int i = 0; i < formations.Count;)
        {
            var follower = formations[i]?.follower;
            if (follower != null && follower.gameObject.activeInHierarchy)
            {
                i++;
                continue;
            }
            if (follower != null) follower.breakformation();
            formations.RemoveAt(i);
        }
        checkindexes();

        var own = Own;
        if (own != null && Listed(own))
        {
            displayformationinfo();
            displayinfo(0);
        }
    }

    private bool Listed(GameObject aircraft)
    {
        foreach (var a in aircrafts)
            if (ReferenceEquals(a, aircraft)) return true;
        return false;
    }

    public void checkindexes()
    {
        if (hackindex >= aircrafts.Count) hackindex = 0;
        if (leadindex >= forms.Count) leadindex = 0;
        if (followindex >= forms.Count) followindex = 0;
        if (formindex >= formations.Count) formindex = 0;
    }

    public void selecthack(bool next)
    {
        allset();
        unhackcam();
        var selected = Selected;
        if (selected == null) return;
        if (selected != Own)
        {
            rh = selected.GetComponent<AeroplaneUserControl2Axis>();
            Release(rh!);
        }
        if (next) hackindex = hackindex + 1 >= aircrafts.Count ? 0 : hackindex + 1;
        else hackindex = hackindex - 1 < 0 ? aircrafts.Count - 1 : hackindex - 1;
        allset();
    }

    public void hack()
    {
        allset();
        var selected = Selected;
        if (selected == null) return;
        var identity = selected.GetComponent<NetworkIdentity>();
        if (identity != null && !identity.hasAuthority)
        {
            nokeywarning!.SetActive(true);
            allset();
            return;
        }
        if (selected != Own)
        {
            rh = selected.GetComponent<AeroplaneUserControl2Axis>();
            if (rh!.control) Release(rh);
            else
            {
                planesound = selected.GetComponent<AeroplaneAudio>();
                Engage(rh, planesound!, selected);
            }
        }
        allset();
    }

    public void hydraulics()
    {
        allset();
        var own = Own!;
        rt = own.GetComponent<AeroplaneUserControl2Axis>();
        planesound = own.GetComponent<AeroplaneAudio>();
        if (rt!.control) Release(rt);
        else Engage(rt, planesound!, own);
        allset();
    }

    /// <summary>Frozen commands from here on; the pilot input switches itself off once it rests on solid ground.</summary>
    private static void Release(AeroplaneUserControl2Axis input)
    {
        input.control = false;
        input.cutoff = true;
    }

    /// <summary>Under the user's controls, out of any formation it flew in.</summary>
    private void Engage(AeroplaneUserControl2Axis input, AeroplaneAudio sound, GameObject aircraft)
    {
        input.enabled = true;
        sound.playsound();
        input.control = true;
        input.cutoff = false;
        checktodestroyformation(aircraft);
    }

    public void displayinfo(int mode)
    {
        var own = Own!;
        var ownGear = own.GetComponent<LandingGear>();
        if (own.GetComponent<AeroplaneUserControl2Axis>()!.control)
        {
            hyddis!.text = "HYD ON";
            if (mode == 1 && ownGear != null) ownGear.call();
        }
        else hyddis!.text = "HYD OFF";
        geardis!.text = ownGear == null ? "NO \nGEAR" : ownGear.lowered ? "GEAR \nDOWN" : "GEAR \nUP";

        var selected = Selected;
        if (selected == null) return;
        if (selected == own)
        {
            hackdis!.text = "HACK OTHER \nAIRCRAFT OFF";
            othergeardis!.text = "";
            return;
        }
        bool live = selected.GetComponent<AeroplaneUserControl2Axis>()!.control;
        hackdis!.text = "HACK " + selected.name + (live ? "\nON" : "\nOFF");
        var gear = selected.GetComponent<LandingGear>();
        if (gear == null)
        {
            othergeardis!.text = "NO GEAR";
            return;
        }
        if (mode == 1 && live) gear.call();
        othergeardis!.text = gear.lowered ? "GEAR DOWN" : "GEAR UP";
    }

    public void hackcam()
    {
        allset();
        var selected = Selected;
        if (selected == null) return;
        if (selected == Own || camhack) unhackcam();
        else
        {
            camhack = true;
            var view = selected.GetComponent<enterexit>()!.cam!;
            view.SetActive(true);
            view.GetComponent<Camera>()!.targetTexture = renderhack;
            // The own aircraft's camera keeps the only listener.
            view.GetComponent<AudioListener>()!.enabled = false;
            camdis!.SetActive(true);
            selected.GetComponent<cameramode>()!.modeselect(0);
        }
        allset();
    }

    public void unhackcam()
    {
        allset();
        camdis!.SetActive(false);
        var selected = Selected;
        if (selected == null) return;
        if (selected != Own)
        {
            camhack = false;
            var view = selected.GetComponent<enterexit>()!.cam!;
            view.GetComponent<Camera>()!.targetTexture = null;
            view.GetComponent<AudioListener>()!.enabled = true;
            view.SetActive(false);
        }
        allset();
    }

    public void checktodestroyformation(GameObject plen)
    {
        allset();
        var ai = plen.GetComponent<AeroplaneAiControl>();
        if (ai != null)
        {
            for (int i = 0; i < formations.Count; i++)
            {
                if (formations[i]?.follower != ai) continue;
                ai.breakformation();
                formations.RemoveAt(i);
                ai.enabled = false;
                break;
            }
        }
        allset();
    }

    public void selectleader()
    {
        allset();
        leadindex = leadindex + 1 >= forms.Count ? 0 : leadindex + 1;
        allset();
    }

    public void selectfollower()
    {
        allset();
        followindex = followindex + 1 >= forms.Count ? 0 : followindex + 1;
        allset();
    }

    public void selectformation()
    {
        allset();
        formindex = formindex + 1 >= formations.Count ? 0 : formindex + 1;
        allset();
    }

    /// <summary>
    /// Forms the chosen follower behind the chosen leader. With no aircraft listed both indexes rest
    /// at 0, so it is refused like a single aircraft: there is no pair to make.
    /// </summary>
    public void form()
    {
        allset();
        if (leadindex == followindex)
        {
            formationinfo!.text += "\nPROCESS CANCELLED\nFOLLOWER AND LEADER\nAIRCRAFT MUST BE DIFFERENT";
            return;
        }
        var follower = forms[followindex]!;
        var leader = forms[leadindex]!;
        var identity = follower.GetComponent<NetworkIdentity>();
        if (identity != null && !identity.hasAuthority)
        {
            formationinfo!.text += "\nU HAVE NO KEY ACCESS DENIED";
            return;
        }
        var input = follower.GetComponent<AeroplaneUserControl2Axis>()!;
        input.enabled = false;
        follower.enabled = true;
        follower.GetComponent<AeroplaneAudio>()!.playsound();
        if (follower.speedbuffer != null)
        {
            follower.breakformation();
            for (int i = 0; i < formations.Count; i++)
            {
                if (formations[i]?.follower != follower) continue;
                formations.RemoveAt(i);
                break;
            }
        }
        follower.form(leader.transform);
        input.control = false;
        input.cutoff = true;
        formations.Add(new formation { follower = follower, leader = leader });
        allset();
    }

    public void breakform()
    {
        allset();
        if (formations.Count > 0)
        {
            var record = formations[formindex];
            var follower = record.follower!;
            follower.breakformation();
            follower.GetComponent<AeroplaneUserControl2Axis>()!.enabled = true;
            follower.enabled = false;
            formations.RemoveAt(formindex);
        }
        allset();
    }

    /// <summary>Moves the selected formation's slot to the typed offset; a field that is not a number moves nothing.</summary>
    public void moveformation()
    {
        allset();
        if (formations.Count > 0
            && TryReadCoordinate(xcor!, out float x)
            && TryReadCoordinate(ycor!, out float y)
            && TryReadCoordinate(zcor!, out float z))
            formations[formindex].follower!.Moveformation(new Vector3(x, y, z));
        allset();
    }

    /// <summary>An empty field is 0; otherwise the text as the player's own number format writes it.</summary>
    private static bool TryReadCoordinate(InputField field, out float value)
    {
        var text = field.text;
        if (string.IsNullOrEmpty(text))
        {
            value = 0f;
            return true;
        }
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value)
            && float.IsFinite(value);
    }

    /// <summary>The formation list, the selected formation, the chosen leader and follower.</summary>
    public void displayformationinfo()
    {
        var info = new StringBuilder("FORMATIONS:");
        foreach (var f in formations)
        {
            info.Append('\n').Append(f.follower!.name).Append(" LEADER: ").Append(f.leader!.name).Append(", POS: ");
            var slot = f.follower.speedbuffer;
            // A record that came with the scene may name a follower that was never formed: it has no slot to show.
            if (slot == null) info.Append("NO SLOT");
            else
            {
                var p = slot.localPosition;
                info.Append('(').Append(OneDecimal(p.X)).Append(", ").Append(OneDecimal(p.Y)).Append(", ").Append(OneDecimal(p.Z)).Append(')');
            }
        }
        formationinfo!.text = info.ToString();

        if (formations.Count == 0) selectedformation!.text = "NO FORMATION \nTO BE SELECTED";
        else
        {
            var selected = formations[formindex];
            selectedformation!.text = "FOLLOWER: " + selected.follower!.name + "\nLEADER: " + selected.leader!.name;
        }
        // With no aircraft that can fly in formation there is nobody to name.
        selectedleader!.text = "LEADER\n" + (forms.Count == 0 ? "NONE" : forms[leadindex]!.name);
        selectedfollower!.text = "FOLLOWER\n" + (forms.Count == 0 ? "NONE" : forms[followindex]!.name);
    }

    /// <summary>One decimal and a point in every culture; a value that rounds to zero reads "0.0", never "-0.0".</summary>
    private static string OneDecimal(float value)
    {
        var text = value.ToString("F1", CultureInfo.InvariantCulture);
        return text == "-0.0" ? "0.0" : text;
    }
}
