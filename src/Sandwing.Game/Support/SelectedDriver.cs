using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// In a scene with several vehicles on the same keys, only the one the follow camera is on reads them:
/// the driver components of the others are switched off (a car is left parked on its hand brake, the
/// avatar's wheels stop pushing) and their own on-screen controls hidden.
/// </summary>
public class SelectedDriver : Behaviour
{
    public FollowCamera? chase;
    /// <summary>Per camera target: the component that reads the keys for it, or none.</summary>
    public Behaviour?[] drivers = [];
    /// <summary>Per camera target: its own on-screen controls, or none.</summary>
    public GameObject?[] controls = [];

    private int _applied = -1;

    protected override void Start() => Apply();

    // The camera takes a new selection in its late update; it is applied here by the next frame.
    protected override void Update() => Apply();

    private void Apply()
    {
        int selected = chase!.selected;
        if (selected == _applied) return;
        _applied = selected;
        for (int i = 0; i < drivers.Length; i++)
        {
            var d = drivers[i];
            if (ReferenceEquals(d, null)) continue;
            bool on = i == selected;
            if (d.enabled && !on) Park(d);
            d.enabled = on;
        }
        // One set of controls may serve several targets (both boats): it shows if any of them is selected.
        for (int i = 0; i < controls.Length; i++)
        {
            var c = controls[i];
            if (c == null) continue;
            c.SetActive((uint)selected < (uint)controls.Length && ReferenceEquals(controls[selected], c));
        }
    }

    // A driver switched off leaves its wheels as it last set them; leave them at rest instead.
    private static void Park(Behaviour driver)
    {
        switch (driver)
        {
            case CarUserControl car:
                car.GetComponent<CarController>()!.Move(0f, 0f, 1f);
                break;
            case playermovement walker:
                for (int i = 0; i < walker.m_WheelColliders.Length; i++) walker.m_WheelColliders[i]!.motorTorque = 0f;
                break;
        }
    }
}
