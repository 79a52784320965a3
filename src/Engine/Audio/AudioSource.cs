namespace Engine;

/// <summary>
/// What an <see cref="AudioSource"/> asks of a sound backend. The window backend installs one
/// (<see cref="AudioOutput.Current"/>); without one, or when it answers null, sources are silent
/// but keep their playing state.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/>; a handle for <see cref="Stop"/> and <see cref="IsPlaying"/>, or null when nothing plays.</summary>
    object? Play(AudioClip clip, float volume, bool loop);

    void Stop(object voice);

    bool IsPlaying(object voice);
}

public static class AudioOutput
{
    static AudioOutput() => EngineRuntime.ResetRequested += () => Current = null;

    /// <summary>The sound backend; null plays nothing (headless runs, no audio device).</summary>
    public static IAudioOutput? Current { get; set; }
}

/// <summary>
/// Plays one clip at a time from its object. <see cref="IsPlaying"/> is true from <see cref="Play"/>
/// until <see cref="Stop"/>, the backend finishing the clip, or, when nothing is heard (no backend
/// or no device), the clip's length passing on the real-time clock; a looping source, or a clip
/// whose length is unknown, plays until stopped. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private object? _voice;
    private bool _playing;
    private double _startedAt;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Starts playing when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (_voice != null && AudioOutput.Current is { } output)
            {
                if (output.IsPlaying(_voice)) return true;
            }
            else if (Loop || Clip is not { Length: > 0 } clip || Time.RealtimeSinceStartup - _startedAt < clip.Length)
            {
                return true;
            }
            _playing = false;
            _voice = null;
            return false;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start (stopping what this source played before). Without a clip, nothing.</summary>
    public void Play()
    {
        StopVoice();
        if (Clip == null) return;
        _playing = true;
        _startedAt = Time.RealtimeSinceStartup;
        try
        {
            _voice = AudioOutput.Current?.Play(Clip, Math.Clamp(Volume, 0f, 1f), Loop);
        }
        catch (Exception ex)
        {
            Log.Warning($"Audio: '{Clip.Name}' could not be played ({ex.Message})");
            _voice = null;
        }
    }

    public void Stop()
    {
        StopVoice();
        _playing = false;
    }

    private void StopVoice()
    {
        if (_voice != null)
        {
            try { AudioOutput.Current?.Stop(_voice); }
            catch (Exception ex) { Log.Warning($"Audio: stop failed ({ex.Message})"); }
        }
        _voice = null;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
