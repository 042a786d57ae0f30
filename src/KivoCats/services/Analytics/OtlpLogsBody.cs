using System.Text.Json;

namespace KivoCats.Services.Analytics;

/// <summary>
/// A batch of events as an OTLP/HTTP logs request in JSON (the OpenTelemetry protocol's ExportLogsServiceRequest):
/// one log record per event, its name as the event name and the body, its parameters as attributes beside the
/// session and the event's sequence number in the store. The batch id rides on the scope so that a collector
/// can drop a batch it has already taken.
/// </summary>
public static class OtlpLogsBody
{
    public const string ScopeName = "kivocats.analytics";

    public static byte[] Build(AnalyticsBatch batch, IReadOnlyList<KeyValuePair<string, string>> resource)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("resourceLogs");
            w.WriteStartObject();
            w.WriteStartObject("resource");
            w.WriteStartArray("attributes");
            foreach (var (key, value) in resource)
            {
                StringAttribute(w, key, value);
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartArray("scopeLogs");
            w.WriteStartObject();
            w.WriteStartObject("scope");
            w.WriteString("name", ScopeName);
            w.WriteStartArray("attributes");
            StringAttribute(w, "batch.id", batch.Id);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartArray("logRecords");
            foreach (var e in batch.Events)
            {
                Record(w, e);
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Record(Utf8JsonWriter w, StoredEvent e)
    {
        // Nanoseconds as a decimal string: 64-bit integers are strings in the protocol's JSON.
        var nanos = (e.TimeUnixMs * 1_000_000L).ToString(System.Globalization.CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("timeUnixNano", nanos);
        w.WriteString("observedTimeUnixNano", nanos);
        w.WriteNumber("severityNumber", 9);
        w.WriteString("severityText", "INFO");
        w.WriteString("eventName", e.Name);
        w.WriteStartObject("body");
        w.WriteString("stringValue", e.Name);
        w.WriteEndObject();
        w.WriteStartArray("attributes");
        StringAttribute(w, "event.name", e.Name);
        StringAttribute(w, "session.id", e.Session);
        IntAttribute(w, "event.sequence", e.Id);
        using (var doc = JsonDocument.Parse(e.ParamsJson))
        {
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                w.WriteStartObject();
                w.WriteString("key", p.Name);
                w.WriteStartObject("value");
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt64(out var i):
                        w.WriteString("intValue", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    case JsonValueKind.Number:
                        w.WriteNumber("doubleValue", p.Value.GetDouble());
                        break;
                    default:
                        w.WriteString("stringValue", p.Value.ToString());
                        break;
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void StringAttribute(Utf8JsonWriter w, string key, string value)
    {
        w.WriteStartObject();
        w.WriteString("key", key);
        w.WriteStartObject("value");
        w.WriteString("stringValue", value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void IntAttribute(Utf8JsonWriter w, string key, long value)
    {
        w.WriteStartObject();
        w.WriteString("key", key);
        w.WriteStartObject("value");
        w.WriteString("intValue", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>The address logs go to: the collector's base address gains "v1/logs"; a full logs address is kept.</summary>
    public static Uri? LogsEndpoint(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }
        if (uri.AbsolutePath.EndsWith("/v1/logs", StringComparison.Ordinal))
        {
            return uri;
        }
        var path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new UriBuilder(uri) { Path = path + "v1/logs" }.Uri;
    }
}
