namespace Furrow.Game.Services;

/// <summary>Highest content rating asked of the advert service.</summary>
public enum MaximumAdContentRatting { G = 0, PG = 1, T = 2, MA = 3, Unspecified = 4 }

/// <summary>Screen anchor of a banner slot. <see cref="CentreLeft"/> serves the side rectangle of the garages.</summary>
public enum BannerPositions
{
    TopCentre = 0,
    TopRight = 1,
    TopLeft = 2,
    BottomCentre = 3,
    BottomRight = 4,
    BottomLeft = 5,
    ScreenCentre = 6,
    CentreLeft = 7,
}

public enum BannerSizes
{
    Standard_320x50 = 0,
    Large_320x100 = 1,
    MediumRectangle_300x250 = 2,
    Adaptive_AutoWidthHeight = 3,
}
