namespace Pemu.Media.Speex;

/// <summary>The codec's three bands: 8000, 16000 and 32000 samples per second.</summary>
public enum SpeexBandMode
{
    Narrow = 0,
    Wide = 1,
    UltraWide = 2,
}
