namespace Orvex.Tests.motion;

public sealed partial class UDPParserTests
{
    /// <summary>The second model's datagram, field by field; each test changes what it is about.</summary>
    public static string Orv2(string sy = "10.5", string sp = "-3", string sr = "2", string gy = "1", string gp = "2", string gr = "3",
        string speed = "1,2,3", string pwm = "4,-5,6", string debug = "udpfq:50 GamePeer:192.168.1.20 state:started") =>
        $"SY[{sy}]SP[{sp}]SR[{sr}]GY[{gy}]GP[{gp}]GR[{gr}]S1[{speed}]S2[{pwm}]S3[{debug}]";

    /// <summary>The first model's datagram: speeds as "number_suffix" two blanks apart, PWMs blank-separated, the battery last.</summary>
    public static string Orv1(string sy = "1", string sp = "2", string sr = "3", string speed = "12_rpm  -3_rpm  0.5_rpm",
        string pwm = "10 -20 30", string debug = "Calibstate 1101 state:started", string battery = "3.70") =>
        $"SY[{sy}]SP[{sp}]SR[{sr}]GY[4]GP[5]GR[6]S1[{speed}]S2[{pwm}]S3[{debug}]X1[{battery}]";

    /// <summary>Angle texts in the forms the lenient reading takes, and what they mean.</summary>
    public static TheoryData<string, float> LenientAngles => new()
    {
        { "010.50", 10.5f },
        { " 7 ", 7f },
        { "(5)", -5f },
        { "5-", -5f },
        { "1,000.5", 1000.5f },
        { "¤3", 3f },
        { "1e1", 10f },
        { "+2.25", 2.25f },
        { "-0", 0f },
    };

    /// <summary>Angle texts that leave the simulator's angles as they were.</summary>
    public static TheoryData<string> NotAngles => new() { "x", "", "NaN", "Infinity", "-Infinity", "1e40", "0x10", "1.2.3" };

    /// <summary>The first model's speed field and the speeds it gives.</summary>
    public static TheoryData<string, float[]> Orv1Speeds => new()
    {
        { "12_rpm  -3_rpm  0.5_rpm", [12, -3, 0.5f] },
        { "12_a  13_b  14_c\n99_x  98_y  97_z", [12, 13, 14] },
        { "12_a \t 13_b     14_c", [12, 13, 14] },
        { "abc_rpm  2_rpm  3", [0, 2, 3] },
        { "1 000_rpm  2_rpm  3_rpm", [0, 2, 3] },
    };

    /// <summary>The second model's comma fields: a non-number gives 0.</summary>
    public static TheoryData<string, float[]> Orv2Speeds => new()
    {
        { "1,2,3", [1, 2, 3] },
        { " 1 , 2e1 ,-3", [1, 20, -3] },
        { "1,x,3", [1, 0, 3] },
        { "1,2,3,4", [1, 2, 3] },
    };

    /// <summary>Datagrams that end a parse early, with the step that fails and what stays from the earlier steps.</summary>
    public static TheoryData<string, string> Orv2Failures => new()
    {
        { Orv2(speed: "1,2"), "motor speed field has 2 values" },
        { Orv2(pwm: "4"), "PWM field has 1 values" },
        { Orv2(debug: "state:started"), "no udpfq" },
        { Orv2(debug: "udpfq:99999999999"), "udpfq 99999999999 is too large" },
        { "SY[1]SP[2]SR[3]GY[4]GP[5]GR[6]", "needs piece 13" },
        { "SY[1]SP[2]SR[3]GY[4]GP[5]GR[6]S1[1,2,3]S2[1,2,3]", "needs piece 17" },
    };
}
