/*
 * Checks AudioSource in two settings: without a sound backend, where playing is timed by the
 * engine clock, and with a FakeOutput set as AudioOutput.Current, where the backend decides
 * whether a voice still plays. The Wav helper builds clips of a known length, which the timed case
 * depends on.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts with a freshly started
    /// headless engine and its own clock.
    /// </summary>
    private readonly FakeClock _clock = EngineRuntime.StartHeadless();

    /// <summary>A mono 8-bit WAV of <paramref name="seconds"/> at 8 kHz.</summary>
    internal static AudioClip Wav(string name, double seconds)
    {
        // One byte per sample at 8000 samples a second: 0.5 s gives 4000 samples and, with the
        // 44-byte header, 4044 bytes.
        var samples = (int)(8000 * seconds);
        var b = new byte[44 + samples];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, so it is 44 + samples - 8.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + samples));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes per second equal the sample rate here, because a frame is one channel of one byte.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 8);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)samples);
        return new AudioClip(name, b, "wav");
    }

    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Voices still sounding. A test removes one to play the part of a backend that reached the
        /// end of the clip.
        /// </summary>
        public readonly HashSet<object> Playing = new();

        /// <summary>
        /// Each call returns a new object as the voice, so a restart can be told apart from the
        /// voice it replaces.
        /// </summary>
        public object? Play(AudioClip clip, float volume, bool loop)
        {
            Calls.Add($"play {clip.Name} {volume} {loop}");
            var v = new object();
            Playing.Add(v);
            return v;
        }

        public void Stop(object voice)
        {
            Calls.Add("stop");
            Playing.Remove(voice);
        }

        public bool IsPlaying(object voice) => Playing.Contains(voice);
    }

    [Fact]
    public void Without_a_sound_device_a_source_plays_for_the_clip_length_silently()
    {
        var source = new GameObject("Voice").AddComponent<AudioSource>();
        Assert.Equal(0.5, Wav("a", 0.5).Length, 3);
        Assert.False(source.IsPlaying);
        source.Play(); // no clip: nothing
        Assert.False(source.IsPlaying);

        source.Clip = Wav("a", 0.5);
        source.Play();
        Assert.True(source.IsPlaying);
        // Two steps of 0.3 s straddle the clip's 0.5 s: still playing at 0.3, finished at 0.6.
        _clock.Advance(0.3);
        Assert.True(source.IsPlaying);
        _clock.Advance(0.3);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        _clock.Advance(5);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        // an unknown length (not a WAV) plays until stopped; disabling stops
        source.Loop = false;
        source.Clip = new AudioClip("b", [1, 2, 3], "ogg");
        source.Play();
        _clock.Advance(60);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_backend_plays_stops_and_reports_the_voice()
    {
        var output = new FakeOutput();
        AudioOutput.Current = output;
        var go = new GameObject("Voice");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Wav("hello", 0.2);
        // A volume of 2 reaches the backend as 1, as the recorded calls below show.
        source.Volume = 2f;
        source.Play();
        Assert.True(source.IsPlaying);
        source.Play(); // restart: the old voice stops first
        Assert.Equal(["play hello 1 False", "stop", "play hello 1 False"], output.Calls);

        output.Playing.Clear(); // the backend finished the clip
        Assert.False(source.IsPlaying);

        source.Play();
        // The voice is expected to be stopped once a frame has been stepped after Destroy.
        GameObject.Destroy(go);
        EngineRuntime.StepFrames(1);
        Assert.Empty(output.Playing);
    }
}
