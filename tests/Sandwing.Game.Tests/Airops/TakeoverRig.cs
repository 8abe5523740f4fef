/*
 * Builds a small takeover scene in code, without loading any content. The TakeoverRig constructor
 * makes the avatar, the labels and the panels and wires them into the screen; Add then assembles
 * an aircraft and lists it there, returning a TakeoverAircraft with the parts a test wants to
 * inspect. Seat and Form write the resulting state directly instead of going through boarding or
 * the formation screen. Tests normally call Add, then Seat, then Frame before they use the screen,
 * so that the components have started.
 */
using System.Numerics;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Game.Tests.Airops;

/// <summary>An aircraft as the takeover screen finds it: pilot input, sound, crew record with its camera, camera rig.</summary>
public sealed class TakeoverAircraft
{
    public GameObject root = null!;
    public AeroplaneUserControl2Axis input = null!;
    public AeroplaneAudio audio = null!;
    public LandingGear? gear;
    public AeroplaneAiControl? ai;
    public GameObject cam = null!;
    public Camera camera = null!;
    public AudioListener listener = null!;
    public cameramode rig = null!;

    /// <summary>
    /// Live and Released are not opposites. An input with both flags false, such as that of an
    /// aircraft nobody has touched, is neither, and tests use this to tell "left alone" from
    /// "released".
    /// </summary>
    public bool Live => input.control && !input.cutoff;
    public bool Released => !input.control && input.cutoff;
    public bool EngineOn => audio.m_EngineSoundSource!.isPlaying;
}

/// <summary>A takeover screen with its labels, a walking avatar and aircraft added by the test.</summary>
public sealed class TakeoverRig : GameWorld
{
    public readonly GameObject avatar;
    public readonly planehack screen;
    public readonly Text hyd, hacked, gear, othergear;
    public readonly GameObject camdis, warning;
    public readonly RenderTexture view = new(320, 180, name: "takeover view");
    /// <summary>
    /// One inactive marker is shared as the formation target by all aircraft added with an AI.
    /// </summary>
    private readonly GameObject _marker;

    public TakeoverRig()
    {
        avatar = new GameObject(world, "Avatar") { tag = "Player" };
        var canvas = new GameObject(world, "GameCanvas");
        var hud = new GameObject(world, "TakeoverScreen", canvas.transform);
        Text Label(string name) => new GameObject(world, name, hud.transform).AddComponent<Text>();
        hyd = Label("Hyd");
        hacked = Label("Hack");
        gear = Label("Gear");
        othergear = Label("OtherGear");
        camdis = new GameObject(world, "CamView", hud.transform);
        // Panel and warning start hidden, so a test that finds one active knows that the screen,
        // or the test itself, switched it on.
        camdis.SetActive(false);
        warning = new GameObject(world, "NoKey", hud.transform);
        warning.SetActive(false);
        screen = hud.AddComponent<planehack>();
        screen.player = avatar.transform;
        screen.hyddis = hyd;
        screen.hackdis = hacked;
        screen.geardis = gear;
        screen.othergeardis = othergear;
        // The refresh rewrites the formation labels too, as the scenes wire them.
        screen.formationinfo = Label("Formations");
        screen.selectedformation = Label("Formation");
        screen.selectedleader = Label("Leader");
        screen.selectedfollower = Label("Follower");
        screen.renderhack = view;
        screen.camdis = camdis;
        screen.nokeywarning = warning;
        _marker = new GameObject(world, "FormationMarker");
        _marker.SetActive(false);
    }

    /// <summary>An aircraft in the air at <paramref name="x"/>, listed on the screen (and among the formation aircraft with <paramref name="ai"/>).</summary>
    public TakeoverAircraft Add(string name, float x, bool withGear = true, bool ai = false, bool networked = false)
    {
        var a = new TakeoverAircraft();
        // The whole aircraft is put together in one batch, closed by EndBatch once wheels, sounds,
        // gear and cameras are wired. New parts belong between the two calls.
        world.BeginBatch();
        a.root = GameObject.Create(world, name, new Vector3(x, 300, 0));
        a.root.tag = "vehicle";
        var rb = a.root.AddComponent<Rigidbody>();
        // Without gravity the aircraft is not pulled down from its height of 300 while a test runs
        // its frames.
        rb.useGravity = false;
        a.root.AddComponent<BoxCollider>().size = new Vector3(2, 1, 6);
        var ac = a.root.AddComponent<AeroplaneController>();
        ac.nosewheel = Wheel(a.root, "NoseWheel", new Vector3(0, -0.6f, 2.5f));
        ac.mainwheel = [Wheel(a.root, "WheelL", new Vector3(-1, -0.6f, -0.5f)), Wheel(a.root, "WheelR", new Vector3(1, -0.6f, -0.5f))];
        a.input = a.root.AddComponent<AeroplaneUserControl2Axis>();
        a.audio = a.root.AddComponent<AeroplaneAudio>();
        a.audio.m_EngineSound = GameSounds.EngineTone("engine", 110f, 1f);
        a.audio.m_WindSound = GameSounds.WindNoise("wind", 1f);
        // The "lowered" parameter defaults to true, so gear starts down and one call raises it.
        // Without gear the field stays null, which is the "NO GEAR" case.
        if (withGear)
        {
            a.root.AddComponent<Animator>().parameters =
                [new AnimatorParameter { name = "lowered", type = AnimatorParameterType.Bool, defaultBool = true }];
            a.gear = a.root.AddComponent<LandingGear>();
        }
        // The AI starts disabled and is listed in forms as well as on the aircraft. Form needs it
        // on the follower, so both aircraft of a formation should be added with ai set.
        if (ai)
        {
            a.ai = a.root.AddComponent<AeroplaneAiControl>();
            a.ai.formationTarget = _marker;
            a.ai.approachdst = 100f;
            a.ai.approachspd = 30f;
            a.ai.noseaimpos = 40;
            a.ai.enabled = false;
            screen.forms.Add(a.ai);
        }
        if (networked) a.root.AddComponent<NetworkIdentity>();
        var pivot = new GameObject(world, "CamRot", a.root.transform);
        a.cam = new GameObject(world, "Cam", pivot.transform);
        a.cam.transform.localPosition = new Vector3(0, 2, -10);
        a.camera = a.cam.AddComponent<Camera>();
        a.listener = a.cam.AddComponent<AudioListener>();
        // The camera object stays off until Seat or the screen's camera view turns it on, which
        // keeps its listener silent too.
        a.cam.SetActive(false);
        a.rig = a.root.AddComponent<cameramode>();
        a.rig.camrot = pivot;
        a.rig.cam = a.cam;
        a.root.AddComponent<enterexit>().cam = a.cam;
        world.EndBatch();
        // The order of the Add calls fixes the index of each aircraft: the first is 0, the second
        // 1, and tests set hackindex by that.
        screen.aircrafts.Add(a.root);
        return a;
    }

    private WheelCollider Wheel(GameObject plane, string name, Vector3 local)
    {
        var go = new GameObject(world, name, plane.transform);
        go.transform.localPosition = local;
        var w = go.AddComponent<WheelCollider>();
        w.radius = 0.3f;
        return w;
    }

    /// <summary>The avatar sits in <paramref name="a"/> flying it, as boarding leaves it.</summary>
    public void Seat(TakeoverAircraft a)
    {
        // The avatar's parent is what makes an aircraft the player's own for the screen, which is
        // given only the avatar's transform. The input flags do not decide it: an own aircraft
        // with dead controls is still the own one.
        avatar.transform.SetParent(a.root.transform, false);
        avatar.SetActive(false);
        a.input.enabled = true;
        a.input.control = true;
        a.input.cutoff = false;
        a.cam.SetActive(true);
    }

    /// <summary>Forms <paramref name="follower"/> behind <paramref name="leader"/>, as the formation screen leaves it.</summary>
    public void Form(TakeoverAircraft follower, TakeoverAircraft leader)
    {
        // Pilot input and AI swap places before the formation is made, and the flags end as
        // Released. The record must be added here as well, because the screen finds formations to
        // dissolve through its own list.
        follower.input.enabled = false;
        follower.ai!.enabled = true;
        follower.ai.form(leader.root.transform);
        follower.input.control = false;
        follower.input.cutoff = true;
        screen.formations.Add(new planehack.formation { follower = follower.ai, leader = leader.ai });
    }

    public void Frame() => world.Frame(0.02f);
}
