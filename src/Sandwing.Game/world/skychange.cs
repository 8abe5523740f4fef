using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Steps the scene's sky through a list and tunes the current one's sun, haze and exposure.</summary>
public sealed class skychange : Behaviour
{
    public Material?[] man = new Material?[4];
    public EventList[] todo = [];
    public int x;
    public Slider? sunsize;
    public Slider? atmosphere;
    public Slider? exposure;

    public void change()
    {
        x = x < man.Length - 1 ? x + 1 : 0;
        World.RenderSettings.skybox = man[x];
        if (x < todo.Length) todo[x].Invoke(World);
    }

    public void changeskycolor()
    {
        var sky = man[x]!;
        sky.SetFloat("_SunSize", sunsize!.value);
        sky.SetFloat("_AtmosphereThickness", atmosphere!.value);
        sky.SetFloat("_Exposure", exposure!.value);
    }
}
