using Raylib_cs;
using Sandwing.Platform;

namespace Sandwing.Desktop;

/// <summary>
/// Plays the world's mixer through one raylib audio stream, refilled from the main loop. Without a
/// sound device the game runs silent: one warning, and the mixer moves sources on by itself.
/// </summary>
internal sealed unsafe class AudioBackend : IDisposable
{
    private const int Rate = 44100;
    private const int Frames = 1024;
    private readonly AudioMixer _mixer;
    private readonly bool _ready;
    private AudioStream _stream;
    private readonly float[] _buffer = new float[Frames * 2];

    public bool ready => _ready;

    public AudioBackend(World world)
    {
        _mixer = world.Audio;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Warning("no sound device: the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Frames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        _mixer.backendAttached = true;
        _ready = true;
    }

    /// <summary>Refills whatever the device has played since the last call.</summary>
    public void Pump()
    {
        if (!_ready) return;
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            _mixer.Mix(_buffer, Rate, Frames);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, Frames);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        _mixer.backendAttached = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
