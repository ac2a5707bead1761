/*
 * Packs float samples into a complete in-memory WAV file: a 44-byte header, then two little-endian
 * bytes per sample.
 */
using System.Buffers.Binary;
using System.Text;

namespace Nebulon.AssetGen;

/// <summary>Writes RIFF/WAVE files, PCM 16-bit mono.</summary>
public static class WavEncoder
{
    /// <summary>
    /// Svf derives its filter coefficients from this too, so changing it affects the filtering as
    /// well as the header.
    /// </summary>
    public const int SampleRate = 22050;

    public static byte[] Encode(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();

        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own 8-byte chunk header, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(s[8..]);
        Encoding.ASCII.GetBytes("fmt ").CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: 22050 samples of 2 bytes make 44100.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);

        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping stops loud samples overflowing a short: 1.5 becomes 32767, and -1 becomes
            // -32767.
            float v = Math.Clamp(samples[i], -1f, 1f);
            short pcm = (short)MathF.Round(v * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm);
        }
        return bytes;
    }
}
