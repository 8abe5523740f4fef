namespace Sandwing.Platform;

/// <summary>
/// Binds an object, and everything under it, to a virtual input channel other than the world's default:
/// components that read or write controls for it take their channel from <see cref="Of"/> once, when
/// they are created, and keep it. Without one an object uses the default channel, the one the
/// devices and on-screen controls write.
/// </summary>
public sealed class InputChannel : Behaviour
{
    /// <summary>A shared channel's name; empty gives the object a channel of its own.</summary>
    public string channel = "";

    private VirtualInput? _input;

    /// <summary>The bound channel, made on first use (scene fields are set by then, whichever component asks first).</summary>
    public VirtualInput input => _input ??= channel.Length > 0 ? World.Input.Channel(channel) : World.Input.OpenChannel(gameObject.path);

    /// <summary>The channel <paramref name="c"/>'s object is bound to: its own or an ancestor's binding, else the world's default.</summary>
    public static VirtualInput Of(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var binding = c.GetComponentInParent<InputChannel>(includeInactive: true);
        return binding != null ? binding.input : c.World.Input;
    }

    protected internal override void OnDestroy()
    {
        if (_input is { isDefault: false } own && channel.Length == 0) World.Input.CloseChannel(own);
    }
}
