using Sandwing.Platform;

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

    public void go()
    {
    }

    public void ramp()
    {
    }

    public void selectramps()
    {
    }
}
