/*
 * Plays clips through Raylib in two ways: short effects become a Sound cached on the clip, and
 * music becomes a stream fed from a native copy of the clip's bytes. Open decides whether sound is
 * on and, if so, installs Output, whose Play, Stop and IsPlaying work on Voice handles over the
 * same two paths. Streams holds the loaded music for Update, which must run regularly while music
 * plays, and for the stop methods. Close undoes Open, and while Available is false the play calls
 * return early.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through Raylib. When no audio device answers, audio is off: playing does nothing and
/// nothing fails.
/// </summary>
public static class DesktopAudio
{
    /// <summary>
    /// Owns each loaded stream together with the native block it reads from; whoever removes an
    /// entry must unload the music first and then free the block.
    /// </summary>
    private static readonly List<(Music Music, IntPtr Data)> Streams = new();

    public static bool Available { get; private set; }

    internal static void Open()
    {
        if (!AnyDeviceLikely())
        {
            Available = false;
            Log.Info("Audio: no audio device; sound is off");
            return;
        }
        // A missing native library or entry point counts as having no audio, so the caller carries
        // on without sound.
        try
        {
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Available = false;
        }
        if (!Available) Log.Info("Audio: no audio device; sound is off");
        else AudioOutput.Current = Output;
    }

    /// <summary>
    /// Whether a sound server or card is there at all; without one, opening the device only
    /// fills the terminal with the sound library's complaints.
    /// </summary>
    private static bool AnyDeviceLikely()
    {
        if (System.IO.Directory.Exists("/dev/snd") && System.IO.Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse/native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Plays a clip once (short effects; decoded whole on first use).</summary>
    public static void Play(AudioClip clip, float volume = 1f)
    {
        if (!Available || clip.Data.Length == 0) return;
        if (clip.BackendHandle is not Sound sound)
        {
            // Raylib picks the decoder by extension, so "WAV" and ".wav" both become ".wav".
            var wave = Raylib.LoadWaveFromMemory("." + clip.Format.TrimStart('.').ToLowerInvariant(), clip.Data);
            if (wave.SampleCount == 0)
            {
                Log.Warning($"Audio: cannot decode '{clip.Name}' ({clip.Format})");
                return;
            }
            // The sound holds its own copy of the samples, so the wave can go at once; the cached
            // handle spares later plays the decoding.
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            clip.BackendHandle = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    /// <summary>Plays a clip as a looping stream (music).</summary>
    public static unsafe void PlayMusic(AudioClip clip, bool loop = true)
    {
        if (!Available || clip.Data.Length == 0) return;
        // A stream reads its file bytes while it plays: keep them in native memory until it stops.
        var data = (IntPtr)NativeMemory.Alloc((nuint)clip.Data.Length);
        Marshal.Copy(clip.Data, 0, data, clip.Data.Length);
        // Raylib expects a C string, hence the explicit terminating zero.
        var ext = System.Text.Encoding.ASCII.GetBytes("." + clip.Format.TrimStart('.').ToLowerInvariant() + "\0");
        Music music;
        fixed (byte* e = ext) music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, (byte*)data, clip.Data.Length);
        // A failed stream never enters Streams, so its block has to be freed here.
        if (music.FrameCount == 0)
        {
            NativeMemory.Free((void*)data);
            Log.Warning($"Audio: cannot decode '{clip.Name}' ({clip.Format})");
            return;
        }
        music.Looping = loop;
        Raylib.PlayMusicStream(music);
        Streams.Add((music, data));
    }

    public static unsafe void StopMusic()
    {
        foreach (var (m, data) in Streams)
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
            NativeMemory.Free((void*)data);
        }
        Streams.Clear();
    }

    /// <summary>What <see cref="AudioSource"/> plays through while the device is open.</summary>
    public static IAudioOutput Output { get; } = new SourceOutput();

    /// <summary>A playing source: a one-shot sound, or a looping stream.</summary>
    private sealed class Voice
    {
        public Sound? Sound;
        public Music? Music;
    }

    private sealed class SourceOutput : IAudioOutput
    {
        public object? Play(AudioClip clip, float volume, bool loop)
        {
            if (!Available || clip.Data.Length == 0) return null;
            if (loop)
            {
                // PlayMusic returns nothing, so success shows in the count: going from 2 to 3
                // means the new stream is the last entry.
                var before = Streams.Count;
                PlayMusic(clip, loop: true);
                return Streams.Count > before ? new Voice { Music = Streams[^1].Music } : null;
            }
            DesktopAudio.Play(clip, volume);
            // After a failed decode the handle is still no Sound, and the caller gets null.
            return clip.BackendHandle is Sound s ? new Voice { Sound = s } : null;
        }

        public void Stop(object voice)
        {
            if (!Available || voice is not Voice v) return;
            if (v.Sound is { } s) Raylib.StopSound(s);
            if (v.Music is { } m) StopStream(m);
        }

        public bool IsPlaying(object voice)
        {
            if (!Available || voice is not Voice v) return false;
            if (v.Sound is { } s) return Raylib.IsSoundPlaying(s);
            // A voice keeps a copy of the Music struct that outlives unloading, so Raylib is asked
            // only if its buffer is still listed in Streams.
            return v.Music is { } m && Streams.Any(x => x.Music.Stream.Buffer == m.Stream.Buffer) && Raylib.IsMusicStreamPlaying(m);
        }
    }

    private static unsafe void StopStream(Music music)
    {
        // Runs backwards so that RemoveAt shifts only entries already visited; a voice whose
        // stream is gone matches nothing.
        for (var i = Streams.Count - 1; i >= 0; i--)
        {
            var (m, data) = Streams[i];
            if (m.Stream.Buffer != music.Stream.Buffer) continue;
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
            NativeMemory.Free((void*)data);
            Streams.RemoveAt(i);
        }
    }

    internal static void Update()
    {
        // Raylib refills a stream's buffers only in this call; DesktopWindow.EndFrame makes it
        // before it may skip drawing, so music continues over unchanged frames.
        foreach (var (m, _) in Streams) Raylib.UpdateMusicStream(m);
    }

    internal static void Close()
    {
        if (!Available) return;
        // Streams are unloaded while the device is still open, and Output is withdrawn only if it
        // is still the installed one.
        StopMusic();
        if (ReferenceEquals(AudioOutput.Current, Output)) AudioOutput.Current = null;
        Raylib.CloseAudioDevice();
        Available = false;
    }
}
