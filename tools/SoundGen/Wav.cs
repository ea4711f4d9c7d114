/*
 * Converts float audio to 16-bit WAV files and back. Both public writers wrap their arrays in a
 * sample callback and hand it to one shared routine, which builds the whole file in memory before
 * saving it. Reading walks the chunk list instead of assuming the fixed 44-byte header that
 * writing produces, so extra chunks before the audio are skipped.
 */
using System.Buffers.Binary;

namespace Quibo.SoundGen;

/// <summary>16-bit PCM RIFF/WAVE, 44.1 kHz, mono or interleaved stereo.</summary>
public static class Wav
{
    /// <summary>
    /// Scales by 32767 so 1.0 maps to the top code; louder input saturates instead of wrapping,
    /// e.g. 1.5 gives 49150, clamped to 32767.
    /// </summary>
    public static short ToPcm(float v) => (short)Math.Clamp((int)Math.Round(v * 32767.0), -32768, 32767);

    public static void WriteMono(string path, float[] x) => Write(path, 1, x.Length, (i, _) => x[i]);

    /// <summary>
    /// The left array sets the frame count, so the right one must be at least as long; any extra
    /// right samples are dropped.
    /// </summary>
    public static void WriteStereo(string path, float[] l, float[] r) => Write(path, 2, l.Length, (i, c) => c == 0 ? l[i] : r[i]);

    private delegate float Sample(int index, int channel);

    private static void Write(string path, int channels, int frames, Sample sample)
    {
        int dataBytes = frames * channels * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // RIFF size excludes its own 8-byte tag and length field: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Dsp.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Dsp.Rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        int o = 44;
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++, o += 2)
                BinaryPrimitives.WriteInt16LittleEndian(s[o..], ToPcm(sample(i, c)));
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Reads a 16-bit PCM file back as one float array per channel.</summary>
    public static float[][] Read(string path)
    {
        var b = File.ReadAllBytes(path);
        int pos = 12, channels = 0;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                // Offsets count from the chunk start, including its 8-byte header. The channel
                // count found here is needed to split the data chunk, so this chunk must come
                // first.
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                if (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22)) != 16) throw new InvalidDataException($"not 16-bit: {path}");
            }
            else if (id == "data")
            {
                // Limits a declared size that runs past the end of the file, so a truncated
                // recording yields the frames present.
                size = Math.Min(size, b.Length - pos - 8);
                int frames = size / (2 * channels);
                var res = Enumerable.Range(0, channels).Select(_ => new float[frames]).ToArray();
                for (int i = 0; i < frames; i++)
                    for (int c = 0; c < channels; c++)
                        res[c][i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8 + (i * channels + c) * 2)) / 32768f;
                return res;
            }
            // Chunks are padded to even length, so a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"no data chunk: {path}");
    }
}
