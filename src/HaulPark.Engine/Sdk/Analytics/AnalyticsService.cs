using System.Globalization;
using System.Text;
using HaulPark.Engine.Device;

namespace HaulPark.Engine.Sdk.Analytics;

/// <summary>
/// The analytics stand-in: every event is one line of JSON in events.jsonl in the data folder
/// (its name, the local time and the session it belongs to) and a line of the trace. The name is
/// kept exactly as sent, whatever characters it holds.
/// </summary>
public sealed class AnalyticsService : IRuntimeModule
{
    public const string FileName = "events.jsonl";
    private const int RecentKept = 256;

    private readonly string? _path;
    private readonly Queue<string> _recent = new();
    private bool _warned;

    public AnalyticsService() : this(null) { }

    public AnalyticsService(string? dataFolder)
    {
        if (dataFolder is not null) _path = Path.Combine(dataFolder, FileName);
        SessionId = Guid.NewGuid().ToString("N");
    }

    public static AnalyticsService Current => Runtime.Current.Module<AnalyticsService>();

    public string SessionId { get; }
    public string? FilePath => _path;
    public long EventCount { get; private set; }

    /// <summary>The last events sent, oldest first (tests, the debug overlay).</summary>
    public IReadOnlyCollection<string> Recent => _recent;

    public void LogEvent(string name)
    {
        name ??= "";
        EventCount++;
        _recent.Enqueue(name);
        if (_recent.Count > RecentKept) _recent.Dequeue();
        Runtime.CurrentOrNull?.Trace?.Write("event", ("name", name));
        if (_path is null) return;
        var time = DeviceServices.Current.Clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = new StringBuilder(name.Length + 96)
            .Append("{\"name\":").Append(JsonText.Quote(name))
            .Append(",\"time\":").Append(JsonText.Quote(time))
            .Append(",\"session\":").Append(JsonText.Quote(SessionId))
            .Append("}\n").ToString();
        try
        {
            File.AppendAllText(_path, line, JsonText.Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning($"{_path}: analytics events cannot be kept: {e.Message}");
        }
    }
}

/// <summary>JSON strings that keep every character: escapes for quotes, controls and unpaired surrogates.</summary>
public static class JsonText
{
    public static readonly UTF8Encoding Utf8 = new(false);

    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (c < 0x20 || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u007f')
                    {
                        // An unpaired surrogate cannot be written as UTF-8; as an escape it survives.
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
