using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sandwing.Game;
using Sandwing.Platform;
using Sandwing.Platform.Networking;

namespace Sandwing.Bench;

/// <summary>
/// What a player waits for on opening a scene: reading the largest shipped scene with its templates,
/// and making a whole drive-test world from its file.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = NewWorld();
    }

    private static World NewWorld()
    {
        var world = new World(new Log());
        GameModule.Register(world);
        return world;
    }

    [Benchmark]
    public int ParseFlightTest() => new SceneParser(_world.Scenes.Registry, _world.Assets, _world.ComponentTypes).ParseScene("flighttest").Roots.Count;

    [Benchmark]
    public World LoadDriveTest()
    {
        var world = NewWorld();
        world.Scenes.LoadScene("drivetest");
        return world;
    }
}

/// <summary>Every synced body's rotation goes through the 32-bit packing each send, and back on each peer.</summary>
public class RotationPackingBenchmarks
{
    private const int Bodies = 256;
    private readonly Quaternion[] _rotations = new Quaternion[Bodies];
    private readonly NetWriter _writer = new(Bodies * 4);

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (int i = 0; i < Bodies; i++)
            _rotations[i] = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
    }

    [Benchmark]
    public float WriteAndRead()
    {
        _writer.Reset();
        foreach (var q in _rotations) _writer.SmallQuat(q);
        var reader = new NetReader(_writer.Span);
        float sum = 0f;
        for (int i = 0; i < Bodies; i++) sum += reader.SmallQuat().W;
        return sum;
    }
}
