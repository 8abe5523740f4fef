using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Writes the landing gear's state into a label.</summary>
public sealed class singleplane : Behaviour
{
    public Text? gearstate;

    public void geardata()
    {
    }
}
