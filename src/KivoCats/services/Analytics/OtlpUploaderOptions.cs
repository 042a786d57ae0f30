namespace KivoCats.Services.Analytics;

/// <summary>How the uploader paces itself. The defaults suit a player's machine; tests shorten them.</summary>
public sealed class OtlpUploaderOptions
{
    public int BatchSize { get; init; } = OtlpUploader.DefaultBatchSize;

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan BaseBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How often it looks for new events when nothing woke it.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(5);
}
