using System.Numerics;

namespace Sandwing.Platform;

/// <summary>
/// The floats an agent observes in one decision, in the order it adds them. Fixed capacity, so
/// collecting never allocates; what does not fit is counted but dropped, and the toolkit refuses a
/// behaviour whose size does not match before it runs.
/// </summary>
public sealed class VectorSensor
{
    private readonly float[] _values;
    private int _added;

    public VectorSensor(int capacity) => _values = new float[Math.Max(0, capacity)];

    /// <summary>Floats added since the last <see cref="Reset"/>, also those that did not fit.</summary>
    public int Count => _added;
    public int Capacity => _values.Length;

    /// <summary>The values that fit, padded with zeros up to the capacity.</summary>
    public ReadOnlySpan<float> Values => _values;

    public void Reset()
    {
        Array.Clear(_values);
        _added = 0;
    }

    public void AddObservation(float value)
    {
        if (_added < _values.Length) _values[_added] = value;
        _added++;
    }

    public void AddObservation(int value) => AddObservation((float)value);
    public void AddObservation(bool value) => AddObservation(value ? 1f : 0f);

    public void AddObservation(Vector3 value)
    {
        AddObservation(value.X);
        AddObservation(value.Y);
        AddObservation(value.Z);
    }

    public void AddObservation(Quaternion value)
    {
        AddObservation(value.X);
        AddObservation(value.Y);
        AddObservation(value.Z);
        AddObservation(value.W);
    }
}
