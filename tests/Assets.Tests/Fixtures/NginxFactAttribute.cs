using TestSupport;

namespace Assets.Tests.Fixtures;

/// <summary>A test against a real nginx; reported as skipped, with the reason, where nginx is not on PATH.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxHost.FindExecutable() is null)
        {
            Skip = "nginx is not on PATH (apt-get install nginx)";
        }
    }
}
