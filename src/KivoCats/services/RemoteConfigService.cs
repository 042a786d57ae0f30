using System.Globalization;
using System.Text;
using System.Text.Json;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;

namespace KivoCats.Services;

/// <summary>
/// The desktop's remote configuration service: defaults handed in by the game, a document fetched from an
/// address (http, https, or a file), activation of the last good fetch, and the activated values kept in the
/// data folder so the next start begins with them. Thread-safe: the asynchronous steps run on workers.
/// </summary>
public sealed class RemoteConfigService
{
    /// <summary>The activated values, kept for the next start.</summary>
    public const string ActivatedFileName = "remote_config_active.json";

    /// <summary>
    /// Values never written to the data folder: the admin code unlocks developer commands, so it lives in memory
    /// for the run that fetched it and is fetched again at the next start.
    /// </summary>
    public static readonly IReadOnlySet<string> NotKept = new HashSet<string> { RemoteConfig.ADMIN_CODE };

    /// <summary>A configuration document is small; anything bigger is not one.</summary>
    public const int MaxDocumentBytes = 1 << 20;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    {
        // The whole fetch has its own limit below; the client's would stop at the headers.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>How long a fetch may take, from the request to the last byte of the body.</summary>
    public static TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private static RemoteConfigService? defaultInstance;

    private readonly object gate = new();
    private readonly string activatedPath;
    private Dictionary<string, string> defaults = new();
    private Dictionary<string, string> active;
    private Dictionary<string, string>? fetched;

    private RemoteConfigService(string dataFolder)
    {
        activatedPath = Path.Combine(dataFolder, ActivatedFileName);
        active = LoadActivated(activatedPath);
    }

    /// <summary>The service of this run, over the data folder of the moment it is first asked for.</summary>
    public static RemoteConfigService DefaultInstance => defaultInstance ??= new RemoteConfigService(DataPaths.PersistentDataPath);

    /// <summary>Where the document is fetched from: an http(s) address or a file path. Null or empty: nothing is fetched.</summary>
    public static string? Address { get; set; }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> values)
    {
        var copy = new Dictionary<string, string>();
        foreach (var (k, v) in values)
        {
            copy[k] = Text(v);
        }
        return Task.Run(() =>
        {
            lock (gate)
            {
                defaults = copy;
            }
        });
    }

    /// <summary>Fetches the document; a failure faults the task and leaves what was fetched before.</summary>
    public Task FetchAsync()
    {
        var address = Address;
        return Task.Run(async () =>
        {
            if (string.IsNullOrWhiteSpace(address))
            {
                throw new InvalidOperationException("no configuration address is set");
            }
            string text;
            using var limit = new CancellationTokenSource(FetchTimeout);
            try
            {
                text = await Read(address, limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested)
            {
                var why = "no complete answer within " + FetchTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s";
                Log.Warning("RemoteConfig: cannot fetch " + address + ": " + why);
                throw new TimeoutException(why);
            }
            catch (Exception e)
            {
                Log.Warning("RemoteConfig: cannot fetch " + address + ": " + e.Message);
                throw;
            }
            Dictionary<string, string> values;
            try
            {
                values = Parse(text);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                Log.Error("RemoteConfig: the document at " + address + " is broken and was ignored: " + e.Message);
                throw new InvalidDataException(e.Message, e);
            }
            Refuse(values);
            lock (gate)
            {
                fetched = values;
            }
        });
    }

    /// <summary>Makes the last good fetch the active values and keeps them; false when there was nothing new.</summary>
    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        Dictionary<string, string> values;
        lock (gate)
        {
            if (fetched == null)
            {
                return false;
            }
            values = fetched;
            active = values;
            fetched = null;
        }
        Keep(values);
        return true;
    });

    public RemoteConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var remote))
            {
                return new RemoteConfigValue(remote, RemoteConfigValueSource.Remote);
            }
            if (defaults.TryGetValue(key, out var d))
            {
                return new RemoteConfigValue(d, RemoteConfigValueSource.Default);
            }
        }
        return new RemoteConfigValue("", RemoteConfigValueSource.Static);
    }

    /// <summary>
    /// A document is one JSON object of keys and values. Strings are taken as they are, numbers and booleans as
    /// their text, objects and arrays (the song control, the shop pricing) as their JSON text; null is skipped.
    /// </summary>
    internal static Dictionary<string, string> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the document is not a JSON object");
        }
        var values = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String:
                    values[p.Name] = p.Value.GetString() ?? "";
                    break;
                case JsonValueKind.True:
                    values[p.Name] = "true";
                    break;
                case JsonValueKind.False:
                    values[p.Name] = "false";
                    break;
                case JsonValueKind.Null:
                case JsonValueKind.Undefined:
                    break;
                default:
                    values[p.Name] = p.Value.GetRawText();
                    break;
            }
        }
        return values;
    }

    /// <summary>Drops the values the game refuses (a number out of its range), each with a log line.</summary>
    private static void Refuse(Dictionary<string, string> values)
    {
        foreach (var (key, text) in values.ToList())
        {
            var why = RemoteConfig.Refusal(key, text);
            if (why != null)
            {
                Log.Warning("RemoteConfig: " + key + "=" + text + " refused (" + why + "); the default stays");
                values.Remove(key);
            }
        }
    }

    /// <summary>A fresh service on the data folder of the moment (tests, and a new data folder).</summary>
    internal static void ResetDefaultInstance()
    {
        defaultInstance = null;
        Address = null;
        FetchTimeout = TimeSpan.FromSeconds(10);
    }

    private static async Task<string> Read(string address, CancellationToken cancel)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
            }
            if (response.Content.Headers.ContentLength > MaxDocumentBytes)
            {
                throw new InvalidDataException("the document is over " + MaxDocumentBytes + " bytes");
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var memory = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (memory.Length + n > MaxDocumentBytes)
                {
                    throw new InvalidDataException("the document is over " + MaxDocumentBytes + " bytes");
                }
                memory.Write(buffer, 0, n);
            }
            return Encoding.UTF8.GetString(memory.ToArray());
        }
        var path = uri != null && uri.IsFile ? uri.LocalPath : address;
        if (new FileInfo(path).Length > MaxDocumentBytes)
        {
            throw new InvalidDataException("the document is over " + MaxDocumentBytes + " bytes");
        }
        return await File.ReadAllTextAsync(path, cancel).ConfigureAwait(false);
    }

    private static Dictionary<string, string> LoadActivated(string path)
    {
        try
        {
            var kept = File.Exists(path)
                ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new()
                : new();
            // Kept by an older build that took any number.
            Refuse(kept);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("RemoteConfig: the kept values in " + path + " cannot be read and are ignored: " + e.Message);
            return new();
        }
    }

    // Written beside and moved into place, so a crash never leaves half a file to start from.
    private void Keep(Dictionary<string, string> values)
    {
        var temp = activatedPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(activatedPath)!);
            var kept = values.Where(v => !NotKept.Contains(v.Key)).ToDictionary(v => v.Key, v => v.Value);
            File.WriteAllText(temp, JsonSerializer.Serialize(kept));
            File.Move(temp, activatedPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("RemoteConfig: cannot keep the activated values in " + activatedPath + ": " + e.Message);
        }
    }

    private static string Text(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
