using System.Text;
using System.Text.Json;
using HaulPark.Engine.Core;

namespace HaulPark;

/// <summary>
/// Writes the trace: one JSON object per line with "frame", "t" (unscaled seconds since start)
/// and "kind", then the kind's own fields. Lines are flushed as they are written so a run that
/// dies still leaves its story behind.
/// </summary>
internal sealed class TraceWriter : ITraceSink, IDisposable
{
    private readonly Runtime _rt;
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;
    private readonly object _gate = new();
    private readonly string _path;
    private bool _broken;

    public TraceWriter(Runtime rt, string path) : this(rt, Open(path), path) { }

    /// <summary>A trace written to <paramref name="stream"/>, named <paramref name="name"/> in what it says.</summary>
    internal TraceWriter(Runtime rt, Stream stream, string name)
    {
        _rt = rt;
        _path = name;
        _stream = stream;
        _json = new Utf8JsonWriter(_stream, new JsonWriterOptions
        {
            Indented = false,
            SkipValidation = true,
            // Log lines like "VQ >> ..." read as written; the file is never embedded in HTML.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    private static FileStream Open(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    public void Write(string kind, params (string Key, object? Value)[] fields)
    {
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                WriteLine(kind, fields);
            }
            catch (Exception e)
            {
                // A full disk or a vanished file ends the trace, not the run.
                _broken = true;
                _rt.ReportFault($"Writing the trace to {_path} (the run goes on without it)", e);
            }
        }
    }

    private void WriteLine(string kind, (string Key, object? Value)[] fields)
    {
        _json.Reset(_stream);
        _json.WriteStartObject();
        _json.WriteNumber("frame", _rt.Time.FrameCount);
        _json.WriteNumber("t", Math.Round(_rt.Time.UnscaledTime, 4));
        _json.WriteString("kind", kind);
        foreach (var (key, value) in fields) WriteValue(key, value);
        _json.WriteEndObject();
        _json.Flush();
        _stream.WriteByte((byte)'\n');
        _stream.Flush();
    }

    private void WriteValue(string key, object? value)
    {
        switch (value)
        {
            case null: _json.WriteNull(key); break;
            case string s: _json.WriteString(key, s); break;
            case bool b: _json.WriteBoolean(key, b); break;
            case int i: _json.WriteNumber(key, i); break;
            case long l: _json.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): _json.WriteNumber(key, Math.Round(f, 5)); break;
            case double d when double.IsFinite(d): _json.WriteNumber(key, Math.Round(d, 5)); break;
            case float or double: _json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: _json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _json.Dispose();
                _stream.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_broken) Console.Error.WriteLine($"haulpark: closing the trace {_path} failed: {e.Message}");
                _broken = true;
            }
        }
    }
}

internal static class Utf8
{
    public static readonly UTF8Encoding NoBom = new(false);
}
