using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Gives the user's controls to one aircraft of a list at a time and points the chase camera at it.
/// The others are left as a pilot leaves an aircraft: controls frozen, cut-off armed.
/// </summary>
public class aircraftselector : Behaviour
{
    public AeroplaneUserControl2Axis[] aircraft = [];
    public chasecamera? cam;
    public int selected;
    public string nextbutton = "nextaircraft";
    public string gearbutton = "gear";
    public Text? readout;

    protected override void Start() => select(selected);

    protected override void Update()
    {
        var input = World.Input;
        if (aircraft.Length == 0) return;
        if (input.GetButtonDown(nextbutton)) select((selected + 1) % aircraft.Length);
        if (input.GetButtonDown(gearbutton)) aircraft[selected].GetComponent<LandingGear>()?.call();
        if (readout != null && World.Time.unscaledTime >= _nextReadout)
        {
            // A few times a second is plenty for a read-out, and keeps frames from making strings.
            _nextReadout = World.Time.unscaledTime + 0.25f;
            readout!.text = Readout(aircraft[selected]);
        }
    }

    public void select(int index)
    {
        if (aircraft.Length == 0) return;
        selected = ((index % aircraft.Length) + aircraft.Length) % aircraft.Length;
        for (int i = 0; i < aircraft.Length; i++)
        {
            var pilot = aircraft[i];
            bool mine = i == selected;
            if (mine)
            {
                pilot.enabled = true;
                pilot.control = true;
                pilot.cutoff = false;
                pilot.GetComponent<AeroplaneAudio>()?.playsound();
            }
            else if (pilot.control)
            {
                pilot.control = false;
                pilot.cutoff = true;
            }
        }
        if (cam != null)
        {
            cam!.target = aircraft[selected].transform;
            cam.snap();
        }
    }

    // Rebuilt only when a figure changes, so a steady frame makes no new string.
    private float _nextReadout;
    private string _text = "";
    private int _key = int.MinValue;

    private string Readout(AeroplaneUserControl2Axis pilot)
    {
        var plane = pilot.GetComponent<AeroplaneController>();
        if (plane is null) return pilot.name;
        int speed = (int)plane.ForwardSpeed, alt = (int)pilot.transform.position.Y, thr = (int)(plane.Throttle * 100f);
        int key = HashCode.Combine(selected, speed, alt, thr);
        if (key != _key)
        {
            _key = key;
            _text = $"{pilot.name}   {speed} m/s   {alt} m   throttle {thr}%";
        }
        return _text;
    }
}
