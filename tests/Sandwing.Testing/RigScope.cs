namespace Sandwing.Testing;

/// <summary>
/// Disposes the rigs that a test class's helpers make, when xunit disposes the class; every rig is
/// disposed even if an earlier one fails, and all failures are reported together.
/// </summary>
public sealed class RigScope : IDisposable
{
    private readonly List<IDisposable> _rigs = [];

    public T Track<T>(T rig) where T : IDisposable
    {
        _rigs.Add(rig);
        return rig;
    }

    public void Dispose()
    {
        var failures = new List<Exception>();
        foreach (var r in _rigs)
        {
            try { r.Dispose(); }
            catch (Exception e) { failures.Add(e); }
        }
        _rigs.Clear();
        if (failures.Count == 1) throw failures[0];
        if (failures.Count > 1) throw new AggregateException(failures);
    }
}

/// <summary>
/// A test class whose helpers make rigs: xunit disposes the class after each test, which disposes
/// every rig it tracked and so checks their logs.
/// </summary>
public abstract class RigTests : IDisposable
{
    private readonly RigScope _rigs = new();

    /// <summary>Keeps <paramref name="rig"/> to be disposed with the test.</summary>
    protected T Track<T>(T rig) where T : IDisposable => _rigs.Track(rig);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        _rigs.Dispose();
    }
}
