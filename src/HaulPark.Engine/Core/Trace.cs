namespace HaulPark.Engine.Core;

/// <summary>
/// Receives the happenings of a run (scene loads, log lines, analytics events, settings writes,
/// ad calls...) for the trace file. The loop adds frame and time; callers give kind and fields.
/// </summary>
public interface ITraceSink
{
    void Write(string kind, params (string Key, object? Value)[] fields);
}
