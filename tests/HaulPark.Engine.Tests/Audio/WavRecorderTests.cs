/*
 * Plays known sounds through a Runtime frame by frame, captures them with a WavRecorder at 8000
 * Hz, and checks the bytes it leaves behind. Speaker sets up the sound, Record adds the recorder
 * as a module, steps the frames and disposes it, and only then does Recording.Read parse _file.
 * The checks compare loudness over a span of time, not single samples. A separate test swaps in
 * FailAfter, a stream that runs out of room.
 */
using System.Buffers.Binary;
using HaulPark.Engine.Audio;
using HaulPark.Engine.Core;

namespace HaulPark.Engine.Tests.Audio;

/// <summary>A recorded WAV file read back: its header fields and its left channel as -1..1.</summary>
internal sealed record Recording(int Channels, int Rate, int Bits, float[] Left)
{
    public static Recording Read(byte[] file)
    {
        // The header's sizes must match what was written, or players' tools refuse the file.
        Assert.Equal((uint)file.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        // 44 bytes is the header in front of the samples. Two seconds of 16-bit stereo at 8000 Hz
        // are 64,000 bytes of sound, so the file has 64,044 bytes, this field reads 64,000 and the
        // one at offset 4 reads 64,036.
        Assert.Equal((uint)file.Length - 44, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)));
        var read = WavRecorder.ReadLeft(file);
        Assert.NotNull(read);
        return new Recording(BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(22)), read.Value.Rate,
            BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(34)), read.Value.Left);
    }

    /// <summary>Mean absolute level of the samples between two times.</summary>
    public float Level(double from, double to)
    {
        // Times become sample indexes by truncation: 0.1 to 0.9 s at 8000 Hz is 800 up to, not
        // including, 7200. The end is cut to the recording's length, and an empty range gives 0
        // because Average throws on no elements.
        var a = (int)(from * Rate);
        var b = Math.Min(Left.Length, (int)(to * Rate));
        return b <= a ? 0f : Left[a..b].Select(MathF.Abs).Average();
    }
}

public sealed class WavRecorderTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowScriptErrors = true });
    private readonly MemoryStream _file = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Passes writes and seeks on to the inner stream but does not override Dispose, so a recorder
    /// that closes its output leaves the test's MemoryStream open.
    /// </summary>
    private sealed class KeepOpen(MemoryStream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }

    private Recording Record(float frame, double seconds, Action<double>? atTime = null)
    {
        using (var rec = new WavRecorder(new KeepOpen(_file), 8000))
        {
            _rt.AddModule(rec);
            // The frame length is a float summed in a double, so the end needs a tolerance: 200
            // frames of 1/50 s add up to just under 4.0, and a plain comparison would run a 201st.
            for (var t = 0.0; t < seconds - 1e-6; t += frame)
            {
                // Runs before the frame, so a change made at time t is already in force for the
                // sound of the frame that starts at t.
                atTime?.Invoke(t);
                _rt.Frame(frame);
            }
        }
        return Recording.Read(_file.ToArray());
    }

    private static AudioSource Speaker(float level, float volume, bool loop = true)
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        // One second of a constant value, so the mean level heard is simply level times volume,
        // and looping keeps it going for longer recordings.
        s.Clip = new AudioClip("tone", Enumerable.Repeat(level, 8000).ToArray(), 8000);
        s.Loop = loop;
        s.Volume = volume;
        s.Play();
        return s;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 24f)]
    [InlineData(0.1f)]
    public void The_file_holds_real_time_at_the_devices_rate_whatever_the_frame_rate(float frame)
    {
        Speaker(0.5f, 1f);
        var rec = Record(frame, 2.0);
        Assert.Equal((2, 8000, 16), (rec.Channels, rec.Rate, rec.Bits));
        // At 60 frames a second a frame is worth 133.33 samples. Dropping the fraction each time
        // would give 15,960 instead of 16,000, far outside the two samples allowed.
        Assert.InRange(rec.Left.Length, 2 * 8000 - 2, 2 * 8000 + 2);
        Assert.Equal(0.5f, rec.Level(0.1, 1.9), 2);
    }

    [Fact]
    public void The_recording_follows_volume_listener_and_pause()
    {
        var speaker = Speaker(0.8f, 1f);
        var rec = Record(1f / 50f, 4.0, t =>
        {
            if (Math.Abs(t - 1.0) < 1e-6) speaker.Volume = 0.25f;
            if (Math.Abs(t - 2.0) < 1e-6) AudioListener.Pause = true;
            if (Math.Abs(t - 3.0) < 1e-6) AudioListener.Pause = false;
        });
        // Each window stays 0.1 s clear of the changes at 1, 2 and 3 s. The quieter level is 0.8 ×
        // 0.25 = 0.2, and it must return unchanged after the pause.
        Assert.Equal(0.8f, rec.Level(0.1, 0.9), 2);
        Assert.Equal(0.2f, rec.Level(1.1, 1.9), 2);
        Assert.Equal(0f, rec.Level(2.1, 2.9), 3);
        Assert.Equal(0.2f, rec.Level(3.1, 3.9), 2);
    }

    [Fact]
    public void A_failing_disk_ends_the_recording_with_one_line_and_the_game_goes_on()
    {
        var lines = new List<string>();
        using var sink = _rt.AddLogSink((_, text) => lines.Add(text));
        Speaker(0.5f, 1f);
        // Room for the 44-byte header and nothing more, so the first write of sound is the one
        // that fails.
        var full = new FailAfter(44);
        using (var rec = new WavRecorder(full, 8000))
        {
            _rt.AddModule(rec);
            for (var i = 0; i < 30; i++) _rt.Frame(1f / 30f);
            Assert.Equal(0, rec.FramesWritten);
        }
        Assert.Single(lines, l => l.Contains("sound recording stopped", StringComparison.Ordinal));
    }

    private sealed class FailAfter(int bytes) : Stream
    {
        private long _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Tested before counting, so a refused write leaves the total as it was. With a limit
            // of 44, a 44-byte write passes and one more byte throws.
            if (_written + count > bytes) throw new IOException("No space left on device");
            _written += count;
        }
    }
}
