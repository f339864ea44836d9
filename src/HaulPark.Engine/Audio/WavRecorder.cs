using System.Buffers.Binary;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Audio;

/// <summary>
/// Writes what the mixer plays into a 16-bit stereo WAV file, frame by frame, at the device's rate:
/// the game's sound can be listened to and checked on a machine that has no sound card. It takes
/// the sound card's place (the mix is rendered once per frame, here), so the two are never both on.
/// A write that fails (a full disk) ends the recording with one line; the game plays on.
/// </summary>
public sealed class WavRecorder : IRuntimeModule, IDisposable
{
    public const int DefaultSampleRate = 44100;
    private const int HeaderBytes = 44;

    private readonly Stream _out;
    private readonly int _rate;
    private float[] _mix = new float[2048];
    private byte[] _pcm = new byte[4096];
    private double _seconds;
    private long _framesWritten;
    private bool _failed;
    private bool _disposed;

    public WavRecorder(Stream output, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _out = output;
        _rate = sampleRate;
        WriteHeader(0);
    }

    /// <summary>Opens (or replaces) the file at <paramref name="path"/>.</summary>
    public static WavRecorder Create(string path, int sampleRate = DefaultSampleRate)
        => new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), sampleRate);

    /// <summary>After the mixer has moved its model on for the frame.</summary>
    int IRuntimeModule.Order => 1000;

    public int SampleRate => _rate;

    /// <summary>Stereo sample frames written so far.</summary>
    public long FramesWritten => _framesWritten;

    void IRuntimeModule.FrameDrawn()
    {
        if (_failed || _disposed) return;
        var rt = Runtime.Current;
        // Real frame time, not game time: a paused game still makes (silent) sound time pass.
        _seconds += rt.Time.UnscaledDeltaTime;
        var due = (long)Math.Round(_seconds * _rate) - _framesWritten;
        if (due <= 0) return;
        var mixer = rt.Module<AudioMixer>();
        var frames = (int)Math.Min(due, int.MaxValue / 4);
        if (_mix.Length < frames * 2)
        {
            _mix = new float[frames * 2];
            _pcm = new byte[frames * 4];
        }
        var mix = _mix.AsSpan(0, frames * 2);
        mixer.Mix(mix, _rate);
        for (var i = 0; i < mix.Length; i++)
        {
            var s = (short)Math.Round(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
            _pcm[2 * i] = (byte)s;
            _pcm[2 * i + 1] = (byte)(s >> 8);
        }
        try
        {
            _out.Write(_pcm, 0, frames * 4);
            _framesWritten += frames;
        }
        catch (IOException e)
        {
            _failed = true;
            Log.Warning($"The sound recording stopped: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_out.CanSeek)
            {
                _out.Seek(0, SeekOrigin.Begin);
                WriteHeader(_framesWritten * 4);
            }
            _out.Flush();
        }
        catch (IOException e)
        {
            Log.Warning($"The sound recording could not be finished: {e.Message}");
        }
        finally
        {
            _out.Dispose();
        }
    }

    private void WriteHeader(long dataBytes)
    {
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16u);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2); // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(_rate * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        try
        {
            _out.Write(h);
        }
        catch (IOException e)
        {
            _failed = true;
            Log.Warning($"The sound recording could not start: {e.Message}");
        }
    }

    /// <summary>
    /// Reads back a file this recorder wrote: its rate and its left channel as -1..1, for checking
    /// what the game played. Null when the bytes are not such a file.
    /// </summary>
    public static (int Rate, float[] Left)? ReadLeft(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual("RIFF"u8) || !file[8..16].SequenceEqual("WAVEfmt "u8)) return null;
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(file[22..]);
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[24..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(file[34..]);
        var data = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[40..]), (uint)(file.Length - HeaderBytes));
        if (channels != 2 || bits != 16 || rate <= 0) return null;
        var left = new float[data / 4];
        for (var f = 0; f < left.Length; f++) left[f] = BinaryPrimitives.ReadInt16LittleEndian(file[(HeaderBytes + f * 4)..]) / (float)short.MaxValue;
        return (rate, left);
    }
}
