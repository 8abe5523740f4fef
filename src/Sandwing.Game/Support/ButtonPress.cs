using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Clicks an on-screen button, or flips an on-screen toggle, when a virtual button (a key, a pad
/// button) goes down.
/// </summary>
public class ButtonPress : Behaviour
{
    public string button = "";
    public Button? target;
    /// <summary>Flipped instead of clicking <see cref="target"/> when set (a panel that opens and closes on one key).</summary>
    public Toggle? toggle;

    protected override void Update()
    {
        if (button.Length == 0 || !World.Input.GetButtonDown(button)) return;
        if (toggle != null) toggle.Set(!toggle.isOn);
        else target!.Click();
    }
}
