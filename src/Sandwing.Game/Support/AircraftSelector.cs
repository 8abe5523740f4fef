/*
 * Hands the user's controls from one aircraft to the next. Start gives the camera the aircraft's
 * transforms in list order, so one index serves both lists, and applies the initial selection.
 * Update reads the buttons and refreshes the read-out, while Select does the whole handover:
 * control flags, sound and camera.
 */
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Gives the user's controls to one aircraft of a list at a time and points the follow camera at it.
/// The others are left as a pilot leaves an aircraft: controls frozen, cut-off armed.
/// </summary>
public class AircraftSelector : Behaviour
{
    public AeroplaneUserControl2Axis[] aircraft = [];
    public FollowCamera? cam;
    /// <summary>
    /// Once running, change it through Select: Update indexes the list with it directly, and a
    /// plain assignment hands over nothing.
    /// </summary>
    public int selected;
    public string nextbutton = "nextaircraft";
    public string gearbutton = "gear";
    public Text? readout;

    protected override void Start()
    {
        if (cam != null) cam!.targets = Array.ConvertAll(aircraft, a => (Transform?)a.transform);
        Select(selected);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (aircraft.Length == 0) return;
        if (input.GetButtonDown(nextbutton)) Select((selected + 1) % aircraft.Length);
        // This follows the switch, so if both buttons go down in one frame the newly selected
        // aircraft gets the gear call.
        if (input.GetButtonDown(gearbutton)) aircraft[selected].GetComponent<LandingGear>()?.call();
        if (readout != null && World.Time.unscaledTime >= _nextReadout)
        {
            // A few times a second is plenty for a read-out; it is written into a reused buffer.
            _nextReadout = World.Time.unscaledTime + 0.25f;
            Readout(aircraft[selected], readout!);
        }
    }

    public void Select(int index)
    {
        if (aircraft.Length == 0) return;
        // C#'s remainder keeps the sign, so the length is added and the remainder taken again:
        // with four aircraft, -1 becomes 3 and 5 becomes 1.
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
                // Only an aircraft that still has control is released; its enabled flag is left as
                // it was.
                pilot.control = false;
                pilot.cutoff = true;
            }
        }
        if (cam != null)
        {
            cam!.selected = selected;
            cam.Snap();
        }
    }

    private float _nextReadout;
    private readonly char[] _line = new char[160];

    private void Readout(AeroplaneUserControl2Axis pilot, Text label)
    {
        var plane = pilot.GetComponent<AeroplaneController>();
        if (plane == null) { label.SetText(pilot.name); return; }
        // The casts drop the fraction: a throttle of 0.756 shows as 75%.
        int speed = (int)plane.ForwardSpeed, alt = (int)pilot.transform.position.Y, thr = (int)(plane.Throttle * 100f);
        var buf = _line.AsSpan();
        int n = 0;
        // Put returns false when the text does not fit, which stops the chain; an overlong name
        // then costs an allocated string instead of a cut-off line.
        bool fits = Put(buf, ref n, pilot.name) && Put(buf, ref n, "   ") && Put(buf, ref n, speed) && Put(buf, ref n, " m/s   ")
            && Put(buf, ref n, alt) && Put(buf, ref n, " m   throttle ") && Put(buf, ref n, thr) && Put(buf, ref n, "%");
        label.SetText(fits ? buf[..n] : $"{pilot.name}   {speed} m/s   {alt} m   throttle {thr}%");
    }

    private static bool Put(Span<char> buf, ref int n, ReadOnlySpan<char> s)
    {
        if (!s.TryCopyTo(buf[n..])) return false;
        n += s.Length;
        return true;
    }

    private static bool Put(Span<char> buf, ref int n, int value)
    {
        if (!value.TryFormat(buf[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture)) return false;
        n += written;
        return true;
    }
}
