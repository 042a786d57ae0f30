/*
 * Checks that audio files decode into the right AudioClip. WAV files are built in memory by Wav,
 * one per encoding, while MP3 and Ogg come from the Fixtures folder; the sound is judged mainly by
 * frequency and level, measured with AudioTestKit. Damaged variants must give null and an error
 * line, and background loads must be answered through MainThreadQueue. Log and that queue are
 * static, so the tests that use them clear or restore them.
 */
using System.Buffers.Binary;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Tests.Audio;

public class AudioClipTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>A WAV file of a 440 Hz tone at half scale in the given encoding.</summary>
    private static byte[] Wav(ushort format, ushort bits, ushort channels, int rate, double seconds, bool extensible = false)
    {
        var tone = AudioTestKit.Sine(440, seconds, rate, channels);
        var bytesPerSample = bits / 8;
        var data = new byte[tone.Length * bytesPerSample];
        for (var i = 0; i < tone.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample, bytesPerSample);
            var v = tone[i];
            // Float formats store the value as it is. Of the integer formats, 8-bit WAV is
            // unsigned with silence at 128, so 0.5 becomes 192 and -0.5 becomes 64; the wider ones
            // are signed.
            if (format == 3)
            {
                if (bits == 32) BinaryPrimitives.WriteSingleLittleEndian(s, v);
                else BinaryPrimitives.WriteDoubleLittleEndian(s, v);
            }
            else if (bits == 8) s[0] = (byte)Math.Round(v * 127 + 128);
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32767));
            else if (bits == 24)
            {
                // Full scale is 2^23 - 1. Only the low three bytes are written, lowest first; the
                // dropped top byte merely repeats the sign, so negative values survive.
                var x = (int)Math.Round(v * 8388607);
                s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16);
            }
            else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * 2147483647.0));
        }
        var fmtSize = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtSize + 8 + 8 + data.Length + 8); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(fmtSize);
        // In the extensible layout the tag only marks the layout, and the real format code moves
        // to the start of the 16-byte sub-format below. The 22 extra bytes are 2 for valid bits, 4
        // for the speaker mask and 16 for the sub-format; with their own 2-byte length they bring
        // the chunk from 16 to 40.
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bytesPerSample); w.Write((ushort)(channels * bytesPerSample)); w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22); w.Write(bits); w.Write(channels == 2 ? 3 : 4);
            w.Write(format); w.Write(new byte[14]);
        }
        // A chunk the reader must skip.
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8, 1, 22050, false)]
    [InlineData(1, 16, 2, 44100, false)]
    [InlineData(1, 24, 1, 48000, false)]
    [InlineData(1, 32, 2, 44100, false)]
    [InlineData(3, 32, 1, 44100, false)]
    [InlineData(3, 64, 2, 32000, false)]
    [InlineData(1, 16, 2, 44100, true)]
    [InlineData(3, 32, 2, 48000, true)]
    public void Wav_encodings_decode_to_the_same_tone(ushort format, ushort bits, ushort channels, int rate, bool extensible)
    {
        var clip = AudioClip.LoadFromBytes(Wav(format, bits, channels, rate, 0.5, extensible), "tone");

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        // The clip counts frames, not single values: half a second is rate / 2 whatever the
        // channel count, and the buffer below needs samples * channels floats.
        Assert.Equal(rate / 2, clip.samples);
        Assert.Equal(0.5f, clip.length, 3);
        var data = new float[clip.samples * channels];
        clip.GetData(data, 0);
        // Sample a quarter period in: sin(π/2) at half scale, within the 8-bit step.
        var quarter = rate / 440.0 / 4;
        // The expected value is taken at the whole frame actually read, not at the exact peak. At
        // 22050 Hz the quarter period is 12.53 frames, so frame 13 is read and 0.4991 expected
        // instead of 0.5.
        var expected = 0.5 * Math.Sin(2 * Math.PI * 440 * Math.Round(quarter) / rate);
        Assert.InRange(Math.Abs(expected - data[(int)Math.Round(quarter) * channels]), 0, 0.01);
        Assert.InRange(AudioTestKit.PeakFrequency(AudioTestKit.Channel(data, channels, 0, clip.samples), rate, 300, 600), 436, 444);
    }

    [Theory]
    [InlineData("tone440.mp3", 2, 44100)]
    [InlineData("tone440.ogg", 1, 22050)]
    public void Compressed_fixtures_decode_to_a_one_second_tone(string file, int channels, int rate)
    {
        var clip = AudioClip.LoadFromFile(Fixture(file));

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        // The MP3 encoder pads the start and end by a frame or so.
        Assert.InRange(clip.length, 0.99f, 1.1f);
        var data = new float[clip.samples * channels];
        clip.GetData(data, 0);
        // Measures only the middle half, away from the encoder's padding at both ends. A sine of
        // amplitude 0.5 has an RMS of about 0.354, inside the range below.
        var middle = AudioTestKit.Channel(data, channels, clip.samples / 4, clip.samples / 2);
        Assert.InRange(AudioTestKit.PeakFrequency(middle, rate, 300, 600), 436, 444);
        Assert.InRange(AudioTestKit.Rms(middle), 0.3, 0.4);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var mp3 = File.ReadAllBytes(Fixture("tone440.mp3"));
        var ogg = File.ReadAllBytes(Fixture("tone440.ogg"));
        var wavBadFormat = Wav(1, 16, 1, 44100, 0.1);
        // The fmt body starts at byte 20, after the 12-byte RIFF header and the chunk's own 8-byte
        // header, and opens with the format code.
        wavBadFormat[20] = 0x55; // format code 0x55 is MP3-in-WAV, which we do not read
        var wavBadAlign = Wav(1, 16, 2, 44100, 0.1);
        // The block size lies 12 bytes into the fmt body. Two 16-bit channels need 4 bytes a
        // frame, so 3 contradicts the other fields.
        wavBadAlign[32] = 3;
        var random = new byte[4000];
        new Random(1).NextBytes(random);
        random[0] = 0; // not a frame sync by chance
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "random bytes", random },
            { "text", "<html>404 Not Found</html>"u8.ToArray() },
            { "ogg header only", ogg[..60] },
            { "ogg with a damaged header", Corrupt(ogg, 30, 200) },
            { "mp3 header only", mp3[..8] },
            { "wav header only", Wav(1, 16, 1, 44100, 0.1)[..30] },
            { "wav with an unknown encoding", wavBadFormat },
            { "wav with a wrong block size", wavBadAlign },
        };
    }

    /// <summary>
    /// Works on a copy, so the caller's bytes stay intact. XOR with a nonzero value changes each
    /// byte it touches, and the range is cut at the end of the array.
    /// </summary>
    private static byte[] Corrupt(byte[] bytes, int from, int count)
    {
        var copy = (byte[])bytes.Clone();
        for (var i = from; i < from + count && i < copy.Length; i++)
        {
            copy[i] ^= 0x5A;
        }
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_unknown_files_give_null_and_an_error_line(string what, byte[] bytes)
    {
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string message)
        {
            if (level == EngineLogLevel.Error) lines.Add(message);
        }
        Log.ToConsole = false;
        Log.OnMessage += Listen;
        try
        {
            var clip = AudioClip.LoadFromBytes(bytes, what);
            Assert.Null(clip);
            Assert.Contains(lines, l => l.StartsWith("Load audio failed: " + what + " error:"));
        }
        finally
        {
            Log.OnMessage -= Listen;
            Log.ToConsole = true;
        }
    }

    [Fact]
    public void Loading_on_a_worker_completes_on_the_main_thread_queue()
    {
        // Drops callbacks left in the static queue, so that only this test's loads are run below.
        MainThreadQueue.Clear();
        var good = AudioClip.LoadAsync(Fixture("tone440.ogg"));
        var missing = AudioClip.LoadAsync(Fixture("no-such-file.mp3"));
        AudioClip? heard = null;
        // Completion is delivered when this thread drains the queue in the loop below, so the
        // handler is attached in time even if the worker has already finished.
        good.OnCompleted += r => heard = r.clip;

        // A load that never answers fails the assertion after ten seconds instead of hanging the
        // run.
        var deadline = Environment.TickCount64 + 10_000;
        while ((!good.isDone || !missing.isDone) && Environment.TickCount64 < deadline)
        {
            // The other load may still be running when this one has answered.
            Assert.True(heard == null || good.isDone);
            Thread.Yield();
            MainThreadQueue.RunPending();
        }

        Assert.True(good.isDone && missing.isDone);
        Assert.NotNull(good.clip);
        Assert.Same(good.clip, heard);
        Assert.Null(missing.clip);
        Assert.Contains("cannot read the file", missing.error);
    }
}
