namespace Orvex;

/// <summary>The top-level screens, one shown at a time.</summary>
public enum ScreenType
{
    none = 0,
    discovery = 1,
    ble = 2,
    wifi = 3,
    settings = 4,
    main = 5,
}
