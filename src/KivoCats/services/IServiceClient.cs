namespace KivoCats.Services;

/// <summary>The client behind analytics, remote configuration and advertisements, with its start-up dependency check.</summary>
public interface IServiceClient
{
    /// <summary>Checks (and where it can, fixes) what the services need. Completes on a worker thread.</summary>
    Task<ServiceClientStatus> CheckAndFixDependenciesAsync();
}
