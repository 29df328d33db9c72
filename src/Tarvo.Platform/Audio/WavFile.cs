using System.Buffers.Binary;

namespace Tarvo.Platform.Audio;

/// <summary>Writes and reads sounds as mono 16-bit PCM WAV files, the format every player opens.</summary>
public static class WavFile
{
    /// <summary>Writes <paramref name="clip"/> to <paramref name="path"/>, replacing the file.</summary>
    public static void Write(string path, SoundClip clip) => File.WriteAllBytes(path, Encode(clip));

    /// <summary>The bytes of the WAV file of <paramref name="clip"/>.</summary>
    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float s = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)MathF.Round(s * 32767f));
        }
        return bytes;
    }

    /// <summary>Reads a file written by <see cref="Write"/> (mono 16-bit PCM) back as a clip named <paramref name="name"/>.</summary>
    public static SoundClip Read(string path, string name)
    {
        var b = File.ReadAllBytes(path).AsSpan();
        if (b.Length < 44 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..16].SequenceEqual("WAVEfmt "u8))
            throw new InvalidDataException($"'{path}' is not a WAV file.");
        if (BinaryPrimitives.ReadInt16LittleEndian(b[20..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b[22..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(b[34..]) != 16)
            throw new InvalidDataException($"'{path}' is not mono 16-bit PCM.");
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        // Takes the smaller of the declared and the present length, so a file cut short yields the
        // samples it still has.
        int dataBytes = Math.Min(BinaryPrimitives.ReadInt32LittleEndian(b[40..]), b.Length - 44);
        var samples = new float[dataBytes / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + 2 * i)..]) / 32767f;
        // The clip's constructor throws on no samples or a rate below 8000.
        return new SoundClip(name, rate, samples);
    }
}
