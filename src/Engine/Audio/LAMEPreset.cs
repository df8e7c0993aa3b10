namespace Engine;

/// <summary>
/// LAME's named encoder presets, with LAME's own numbers: average bit rates (the value is the
/// rate in kbit/s), variable-quality levels V9 (smallest) to V0 (best), and the named quality presets.
/// </summary>
public enum LAMEPreset
{
    ABR_8 = 8,
    ABR_16 = 16,
    ABR_24 = 24,
    ABR_32 = 32,
    ABR_40 = 40,
    ABR_48 = 48,
    ABR_56 = 56,
    ABR_64 = 64,
    ABR_80 = 80,
    ABR_96 = 96,
    ABR_112 = 112,
    ABR_128 = 128,
    ABR_160 = 160,
    ABR_192 = 192,
    ABR_224 = 224,
    ABR_256 = 256,
    ABR_320 = 320,

    V9 = 410,
    V8 = 420,
    V7 = 430,
    V6 = 440,
    V5 = 450,
    V4 = 460,
    V3 = 470,
    V2 = 480,
    V1 = 490,
    V0 = 500,

    R3MIX = 1000,
    STANDARD = 1001,
    EXTREME = 1002,
    INSANE = 1003,
    STANDARD_FAST = 1004,
    EXTREME_FAST = 1005,
    MEDIUM = 1006,
    MEDIUM_FAST = 1007,
}
