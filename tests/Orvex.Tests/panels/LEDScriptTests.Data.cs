namespace Orvex.Tests.panels;

public sealed partial class LEDScriptTests
{
    // Whole LED state messages: received and sent unchanged they must come back byte for byte.
    // Slots are green, red, blue; byte 32 the effect bits (switch 0 = bit 7); then repetition, speed, allow UDP;
    // ORV2 adds the LED count and the error indication.
    public static TheoryData<DeviceType, string, string> RoundTrips => new()
    {
        {
            DeviceType.ORV1, "main colour only, effects 0 and 7",
            "D2 01 20 10 30 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 81 03 07 01"
        },
        {
            DeviceType.ORV1, "two extra colours, pure red first",
            "D2 03 FF FF FF 00 FF 00 00 00 FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 40 00 FF 00"
        },
        {
            DeviceType.ORV1, "nine extra colours fill every slot",
            "D2 0A 00 10 20 01 11 21 02 12 22 03 13 23 04 14 24 05 15 25 06 16 26 07 17 27 08 18 28 09 19 29 00 09 09 01"
        },
        {
            DeviceType.ORV2, "five zones, LED count 120, error indication 2",
            "D2 05 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 FF 01 02 01 78 02"
        },
    };

    public static TheoryData<string> BadLedCounts => new() { "", "abc", "256", "-1", "12.5" };
}
