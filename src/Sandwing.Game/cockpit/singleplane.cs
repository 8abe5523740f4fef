using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Writes the landing gear's state into a label.</summary>
public sealed class singleplane : Behaviour
{
    public Text? gearstate;

    protected override void Start() => geardata();

    public void geardata()
    {
        var gear = GetComponent<LandingGear>();
        if (gear == null) return;
        gearstate!.text = gear.lowered ? "GEAR DOWN" : "GEAR UP";
    }
}
