namespace KivoCats.Services.HouseAds;

/// <summary>What one shown advert earned, as the mediation reports it.</summary>
public sealed record AdImpressionData(string AdUnit, string AdNetwork, string Placement, double Revenue, string Precision = "estimated");
