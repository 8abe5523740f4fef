using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>Clicks an on-screen button when a virtual button (a key, a pad button) goes down.</summary>
public class ButtonPress : Behaviour
{
    public string button = "";
    public Button? target;

    protected override void Update()
    {
        if (button.Length > 0 && World.Input.GetButtonDown(button)) target!.Click();
    }
}
