namespace KivoCats.Services;

/// <summary>What the start-up dependency check of the online services found.</summary>
public enum ServiceClientStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableMissing = 2,
    UnavailableOther = 3,
}
