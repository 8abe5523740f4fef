using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>A vehicle that can be painted and the material its colour sliders tint.</summary>
public sealed class crafts
{
    public GameObject? craft;
    public Material? craftmat;
}

/// <summary>The paint screen: pick a vehicle, step its liveries, tint its paint with red, green, blue and gloss.</summary>
public sealed class liverycolor : Behaviour
{
    public Text? livery;
    public Text? craftname;
    public Slider? red;
    public Slider? green;
    public Slider? blue;
    public Slider? gloss;
    public crafts?[] vehicles = [];
    public int x;

    public const string Prompt = "SELECT \nLIVERY";

    public void changecraft()
    {
        x = x < vehicles.Length - 1 ? x + 1 : 0;
        craftname!.text = vehicles[x]!.craft!.name;
        livery!.text = Prompt;
    }

    public void changelivery()
    {
        var kit = vehicles[x]!.craft!.GetComponent<liverychange>();
        if (kit == null) return;
        kit.paintdisplay = livery;
        kit.changelivery();
        kit.paintdisplay = null;
    }

    public void changecolor()
    {
        var m = vehicles[x]!.craftmat!;
        m.SetColor("_Color", new Color(red!.value, green!.value, blue!.value, 1f));
        m.SetFloat("_Metallic", gloss!.value);
        m.SetFloat("_Glossiness", gloss.value);
    }
}
