using System.Runtime.CompilerServices;

namespace Sandwing.Platform;

/// <summary>A callback the engine hands to behaviours; each has one rule in <see cref="CallbackGate"/>.</summary>
public enum CallbackKind : byte
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    Collision,
    Trigger,
    NetworkStart,
    PointerDown,
    PointerDrag,
    PointerUp,
    TextInput,
    EndEdit,
    Click,
    ValueChanged,
    EventEntry,
    DelayedCall,
    Continuation,
    OnDisable,
    OnDestroy,
}

/// <summary>The states a behaviour must be in to receive a callback; every listed condition must hold.</summary>
[Flags]
public enum CallbackNeeds : ushort
{
    None = 0,
    /// <summary>Awake has run.</summary>
    Awoken = 1,
    /// <summary>Awake has not run yet.</summary>
    NotAwoken = 2,
    /// <summary>Start has run.</summary>
    Started = 4,
    /// <summary>Start has not run yet.</summary>
    NotStarted = 8,
    /// <summary>The behaviour's own enabled flag is set.</summary>
    Enabled = 16,
    /// <summary>Its object and every parent are active.</summary>
    ActiveInHierarchy = 32,
    /// <summary>The end-of-frame removal has not happened (a removal still pending does not count).</summary>
    NotDestroyed = 64,
    /// <summary>OnEnable has run and OnDisable has not since.</summary>
    EnablePaired = 128,
    /// <summary>OnEnable has not run, or OnDisable has run since.</summary>
    EnableUnpaired = 256,
}

/// <summary>
/// Decides who receives every behaviour callback, from one table. Callers that deliver a callback
/// ask <see cref="Admits(Behaviour, CallbackKind)"/> right before each call; what a caller does with
/// a refusal (skip, cancel the delayed call, end the continuation) is its own.
/// <list type="table">
/// <listheader><term>Callback</term><description>The behaviour must be | the caller checks once per object first</description></listheader>
/// <item><term>Awake</term><description>not awoken | object active (one an earlier Awake deactivates or destroys is still woken)</description></item>
/// <item><term>OnEnable</term><description>awoken, enabled, active in hierarchy, not destroyed, enable unpaired | -</description></item>
/// <item><term>Start</term><description>not started, enabled, active in hierarchy, not destroyed | -</description></item>
/// <item><term>FixedUpdate, Update, LateUpdate</term><description>started, enabled, active in hierarchy, not destroyed | -</description></item>
/// <item><term>Collision, Trigger</term><description>awoken, not destroyed (enabled not required) | object active, not destroyed</description></item>
/// <item><term>NetworkStart</term><description>not destroyed | identity's object active, not destroyed</description></item>
/// <item><term>PointerDown, PointerDrag, TextInput, Click (by code)</term><description>enabled, active in hierarchy, not destroyed | -</description></item>
/// <item><term>ValueChanged (a slider's)</term><description>awoken (a value a scene file writes while loading is no change) | -</description></item>
/// <item><term>PointerUp, EndEdit</term><description>not destroyed | -</description></item>
/// <item><term>EventEntry</term><description>not destroyed | target object not destroyed</description></item>
/// <item><term>DelayedCall, Continuation</term><description>not destroyed (enabled and active not required) | -</description></item>
/// <item><term>OnDisable</term><description>enable paired | -</description></item>
/// <item><term>OnDestroy</term><description>awoken, not destroyed | -</description></item>
/// </list>
/// "Not destroyed" holds until the end-of-frame removal: a behaviour whose removal was asked for this
/// frame still receives callbacks until then. Deactivating an object also ends its continuations, and
/// destroying a behaviour cancels its delayed calls; those are the owners' doing, not refusals here.
/// Where the object is checked once first, a callback that deactivates it does not stop delivery to
/// the object's later behaviours in the same pass.
/// </summary>
public static class CallbackGate
{
    private const CallbackNeeds Live = CallbackNeeds.Enabled | CallbackNeeds.ActiveInHierarchy | CallbackNeeds.NotDestroyed;

    /// <summary>The table: the conditions for one callback kind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static CallbackNeeds Needs(CallbackKind kind) => kind switch
    {
        CallbackKind.Awake => CallbackNeeds.NotAwoken,
        CallbackKind.OnEnable => CallbackNeeds.Awoken | Live | CallbackNeeds.EnableUnpaired,
        CallbackKind.Start => CallbackNeeds.NotStarted | Live,
        CallbackKind.FixedUpdate or CallbackKind.Update or CallbackKind.LateUpdate => CallbackNeeds.Started | Live,
        CallbackKind.Collision or CallbackKind.Trigger => CallbackNeeds.Awoken | CallbackNeeds.NotDestroyed,
        CallbackKind.NetworkStart => CallbackNeeds.NotDestroyed,
        CallbackKind.PointerDown or CallbackKind.PointerDrag or CallbackKind.TextInput or CallbackKind.Click => Live,
        CallbackKind.ValueChanged => CallbackNeeds.Awoken,
        CallbackKind.PointerUp or CallbackKind.EndEdit => CallbackNeeds.NotDestroyed,
        CallbackKind.EventEntry => CallbackNeeds.NotDestroyed,
        CallbackKind.DelayedCall or CallbackKind.Continuation => CallbackNeeds.NotDestroyed,
        CallbackKind.OnDisable => CallbackNeeds.EnablePaired,
        CallbackKind.OnDestroy => CallbackNeeds.Awoken | CallbackNeeds.NotDestroyed,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Whether <paramref name="b"/> receives a callback of <paramref name="kind"/> now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Admits(Behaviour b, CallbackKind kind) => Meets(b, Needs(kind));

    /// <summary>
    /// Whether <paramref name="b"/> meets <paramref name="needs"/>. A loop over many behaviours takes
    /// <see cref="Needs"/> once and asks this for each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Meets(Behaviour b, CallbackNeeds needs)
    {
        // Cheapest and most often decisive first; each test is skipped when the kind does not need it.
        if ((needs & CallbackNeeds.NotDestroyed) != 0 && b._destroyed) return false;
        if ((needs & CallbackNeeds.Started) != 0 && !b._started) return false;
        if ((needs & CallbackNeeds.NotStarted) != 0 && b._started) return false;
        if ((needs & CallbackNeeds.Awoken) != 0 && !b._awoken) return false;
        if ((needs & CallbackNeeds.NotAwoken) != 0 && b._awoken) return false;
        if ((needs & CallbackNeeds.Enabled) != 0 && !b.enabled) return false;
        if ((needs & CallbackNeeds.EnablePaired) != 0 && !b._enabledCallbackState) return false;
        if ((needs & CallbackNeeds.EnableUnpaired) != 0 && b._enabledCallbackState) return false;
        if ((needs & CallbackNeeds.ActiveInHierarchy) != 0 && !b.gameObject._activeInHierarchy) return false;
        return true;
    }
}
