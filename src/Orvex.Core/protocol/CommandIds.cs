namespace Orvex;

/// <summary>One-byte identifiers that begin every message.</summary>
public static class CommandIds
{
    public const byte RESET_PORTS = 0x01;
    public const byte SET_SIMU_INPUT_PORT = 0x10;
    public const byte SET_GAME_INPUT_PORT = 0x11;
    public const byte SET_OUTPUT_PORT = 0x12;
    public const byte CHECK_IN = 0x30;
    public const byte CHECK_IN_ANS = 0x31;
    public const byte SET_POWER = 0x32;
    public const byte CHECK_IN_APP = 0x33;
    public const byte CHECK_IN_ANS_APP = 0x34;
    public const byte SET_TILT_LIMITS = 0x40;

    /// <summary>Declared as a 32-bit constant; one byte on the wire like the rest.</summary>
    public const int SET_NAME = 0x50;

    public const byte CALIBRATE = 0x55;
    public const byte SET_FAN = 0x60;
    public const byte SET_HAS_BUZZER = 0x61;
    public const byte SET_HAS_YAW_LIMIT = 0x62;
    public const byte SET_YAW_REACH_LIMIT = 0x63;
    public const byte SET_YAW_RETURN_LIMIT = 0x64;
    public const byte SET_YAW_LIMIT = 0x70;
    public const byte SET_YAW_LIMIT_SPEED = 0x71;
    public const byte SET_GAME_MODE = 0x80;
    public const byte GET_GAME_PARAMS = 0x81;
    public const byte SET_YAW_PID = 0x99;
    public const byte SET_PITCH_PID = 0x9A;
    public const byte SET_ROLL_PID = 0x9B;
    public const byte START = 0xA1;
    public const byte STOP = 0xA2;
    public const byte EXIT = 0xA3;
    public const byte SET_GAME_IP_ADDRESS = 0xA4;
    public const byte ERROR = 0xA5;
    public const byte SAVE_SETTINGS = 0xB0;
    public const byte SET_LED_STRIP_MODE = 0xB1;

    /// <summary>Shares 0xB2 with <see cref="UDP_LED_CMD"/>: this one travels on TCP only.</summary>
    public const byte SHUT_DOWN = 0xB2;

    /// <summary>Shares 0xB2 with <see cref="SHUT_DOWN"/>: this one travels in UDP datagrams only.</summary>
    public const byte UDP_LED_CMD = 0xB2;

    public const byte SET_LED_STRIP_COLOR = 0xD0;
    public const byte SET_LED_EFFECTS = 0xD2;
    public const byte KICK_GAME = 0xD3;
    public const byte SYSTEM_INFO = 0xD4;
    public const byte TCS_SETTING = 0xD5;
    public const byte PARKING_SETTING = 0xD7;
    public const byte TELEMETRY_UPLOAD = 0xD8;
    public const byte DRIFTCORRECTION_CMD = 0xD9;
    public const byte SMARTPLUG_CMD = 0xE1;
    public const byte REPAIR_IMU_CMD = 0xE2;
    public const byte GET_TEMPS = 0xE4;
    public const byte GET_SIM_STATE = 0xE5;
    public const byte REGISTER_DEBUG = 0xE6;
    public const byte GET_SIM_OFFSET = 0xE7;
    public const byte SET_INTERVALS = 0xE9;
    public const byte GET_WIFI_STRENGTH = 0xEA;
    public const byte GET_SENSOR_STATUS = 0xEB;
    public const byte NOTIFICATION = 0xF0;
    public const byte GET_PID_PARAMS = 0xF1;
    public const byte GET_MODES = 0xF2;
    public const byte GET_MODES_ANS = 0xF3;
    public const byte ROCKING = 0xF4;
    public const byte NEW_PID_PARAMS = 0xF5;
    public const byte GET_ALL_APP_PARAMS = 0xF6;
    public const byte DELETE_GAME_MODE = 0xF7;
    public const byte LAGCOMPENSATION = 0xF8;
    public const byte BUTTON_FEATURES = 0xFA;
    public const byte SET_PID_PARAMS = 0xFF;
}
