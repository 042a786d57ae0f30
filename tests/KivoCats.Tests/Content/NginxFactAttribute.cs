namespace KivoCats.Tests.Content;

/// <summary>A test that serves the cloud folder with nginx, as an operator would; CI installs it (see .ci/run).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public const string Program = "/usr/sbin/nginx";

    public NginxFactAttribute()
    {
        if (!File.Exists(Program))
        {
            Skip = "nginx is not installed (apt-get install nginx)";
        }
    }
}
