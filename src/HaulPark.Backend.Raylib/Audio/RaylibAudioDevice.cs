using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HaulPark.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace HaulPark.Backend.Raylib.Audio;

/// <summary>
/// The sound card: one stereo float stream fed with the game's software mix from the loop thread.
/// On a machine without sound the device does not open; the game then says so once and plays
/// silently (the audio models still run, so clips end and loops loop as they would).
/// </summary>
public sealed class RaylibAudioDevice : IDisposable
{
    public const int SampleRate = 44100;
    private const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice() { }

    public bool IsOpen => _open;

    /// <summary>Opens the default playback device, or returns a silent device after one log line.</summary>
    public static RaylibAudioDevice Open()
    {
        var device = new RaylibAudioDevice();
        // raylib and ALSA report a missing device in dozens of lines of their own; the game's one
        // line says it all.
        QuietAlsa();
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Rl.InitAudioDevice();
        }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Rl.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game plays without sound");
            return device;
        }
        Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
        device._stream = Rl.LoadAudioStream(SampleRate, 32, 2);
        if (!Rl.IsAudioStreamValid(device._stream))
        {
            Rl.CloseAudioDevice();
            Log.Warning("The sound device opened but refused the game's stream; the game plays without sound");
            return device;
        }
        Rl.PlayAudioStream(device._stream);
        device._open = true;
        return device;
    }

    private static bool _alsaQuiet;

    /// <summary>Gives ALSA's library an error handler that prints nothing (it writes straight to stderr otherwise).</summary>
    private static unsafe void QuietAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux()) return;
        _alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Tops up the stream's free buffers with the current mix. Call once per frame.</summary>
    public unsafe void Pump(AudioMixer mixer)
    {
        if (!_open) return;
        for (var i = 0; i < 2 && Rl.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_buffer, SampleRate);
            fixed (float* p = _buffer) Rl.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }
}
