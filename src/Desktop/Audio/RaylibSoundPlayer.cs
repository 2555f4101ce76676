using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using MintleSniper.Platform.Audio;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Desktop.Audio;

/// <summary>
/// The desktop sound player: synthesises every sound at start-up and plays it through raylib. A
/// one-shot has a few voices used round-robin, so rapid repeats overlap and the oldest is cut first;
/// a loop ("BEAT", "BGM") has one, and playing it while it sounds only changes its volume, so a
/// reloaded scene does not restart the music. Without an audio device it says so once and plays
/// nothing. The host calls <see cref="Update"/> every frame and disposes the player at exit; closing
/// the device waits at most <see cref="DefaultCloseTimeout"/>, since a sound server that died
/// during the match leaves the device's thread waiting on it for ever.
/// </summary>
public sealed class RaylibSoundPlayer : ISoundPlayer, IVolumeControl, IDisposable
{
    /// <summary>Stored-settings key of the master volume, in percent.</summary>
    public const string VolumeSetting = Game.Hud.PlayerSettings.MasterVolumeKey;

    public const int DefaultVolumePercent = 80;

    public static readonly TimeSpan DefaultCloseTimeout = TimeSpan.FromSeconds(2);

    private const int ExpectedDelayedPlays = 32;

    private readonly ILog log;
    private readonly IStoredSettings settings;
    private readonly IAudioOutput output;
    private readonly TimeSpan closeTimeout;
    private readonly Dictionary<string, LoadedSound> sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);
    private DelayedPlay[] delayed = new DelayedPlay[ExpectedDelayedPlays];
    private int delayedCount;
    private int volumePercent;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    // False without a device and once disposed: requests are dropped rather than reach freed sounds.
    private bool active;
    private bool disposed;

    /// <summary>Opens the default audio device; needs no window.</summary>
    public RaylibSoundPlayer(ILog log, IStoredSettings settings)
        : this(log, settings, new RaylibAudioOutput(), SoundBank.SynthesizeAll, DefaultCloseTimeout)
    {
    }

    /// <param name="synthesize">Makes the sounds; not called without a device.</param>
    /// <param name="closeTimeout">How long <see cref="Dispose"/> waits for the output to close.</param>
    internal RaylibSoundPlayer(ILog log, IStoredSettings settings, IAudioOutput output, Func<IReadOnlyList<SynthesizedSound>> synthesize, TimeSpan? closeTimeout = null)
    {
        this.log = log;
        this.settings = settings;
        this.output = output;
        this.closeTimeout = closeTimeout ?? DefaultCloseTimeout;
        volumePercent = Math.Clamp(settings.GetInt(VolumeSetting, DefaultVolumePercent), 0, 100);
        if (!output.IsReady)
        {
            log.LogWarning("no audio device: the game runs silently");
            return;
        }

        active = true;
        output.MasterVolume = MasterVolume;
        var watch = Stopwatch.StartNew();
        foreach (var sound in synthesize())
        {
            if (!output.TryLoad(sound, out var slot))
            {
                log.LogWarning($"sound '{sound.Name}' could not be loaded; it stays silent");
                slot = -1;
            }

            sounds[sound.Name] = new LoadedSound(slot, sound.Voices, sound.Loops);
        }

        log.Log($"{sounds.Count} sounds synthesised and loaded in {watch.ElapsedMilliseconds} ms");
    }

    /// <summary>False when there is no audio device and every request is dropped.</summary>
    public bool HasDevice => output.IsReady;

    /// <summary>Scales every sound, 0..1; setting it stores it in whole percent.</summary>
    public float MasterVolume
    {
        get => volumePercent / 100f;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "the volume is not a number");
            }

            volumePercent = (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100f);
            settings.SetInt(VolumeSetting, volumePercent);
            if (active)
            {
                output.MasterVolume = MasterVolume;
            }
        }
    }

    /// <summary>Scales the loops ("BEAT", "BGM"), 0..1; a loop that sounds follows at once. The game keeps it in its settings.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Share(value);
            foreach (var sound in sounds.Values)
            {
                if (active && sound is { Loops: true, Slot: >= 0 } && output.IsPlaying(sound.Slot, 0))
                {
                    output.SetVolume(sound.Slot, 0, sound.Requested * musicVolume);
                }
            }
        }
    }

    /// <summary>Scales every one-shot, 0..1, from its next play on.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Share(value);
    }

    public void Play(string name, float volume = 1f, float delay = 0f)
    {
        if (!TryFind(name, out var sound))
        {
            return;
        }

        // Also turns NaN into silence.
        volume = volume > 0f ? MathF.Min(volume, 1f) : 0f;
        if (delay > 0f)
        {
            Delay(new DelayedPlay(sound, volume, delay));
        }
        else
        {
            Start(sound, volume);
        }
    }

    /// <summary>Silences every voice of a sound and drops its delayed plays.</summary>
    public void Stop(string name)
    {
        if (!TryFind(name, out var sound))
        {
            return;
        }

        DropDelayed(sound);
        StopVoices(sound);
    }

    public void StopAll()
    {
        if (!active)
        {
            return;
        }

        delayedCount = 0;
        foreach (var sound in sounds.Values)
        {
            StopVoices(sound);
        }
    }

    /// <summary>Once a frame, before the engine's update, with the frame's unscaled length in seconds.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (!active)
        {
            return;
        }

        var elapsed = unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        var kept = 0;
        for (var i = 0; i < delayedCount; i++)
        {
            var play = delayed[i];
            play.Remaining -= elapsed;
            if (play.Remaining <= 0f)
            {
                Start(play.Sound, play.Volume);
            }
            else
            {
                delayed[kept++] = play;
            }
        }

        delayedCount = kept;
        output.Update();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        active = false;
        delayedCount = 0;

        // A background thread: if the close never returns, it does not keep the process alive.
        var closing = new Thread(output.Dispose) { IsBackground = true, Name = "audio close" };
        closing.Start();
        if (!closing.Join(closeTimeout))
        {
            log.LogWarning($"the audio device did not close within {closeTimeout.TotalSeconds:0.#} s (the sound server may have stopped); leaving it open");
        }
    }

    private static float Share(float value) =>
        float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "the volume is not a number") : Math.Clamp(value, 0f, 1f);

    private bool TryFind(string name, [MaybeNullWhen(false)] out LoadedSound sound)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!active)
        {
            sound = null;
            return false;
        }

        if (sounds.TryGetValue(name, out sound))
        {
            return true;
        }

        if (reportedUnknown.Add(name))
        {
            log.LogWarning($"no sound is named '{name}'");
        }

        return false;
    }

    private void Start(LoadedSound sound, float volume)
    {
        if (sound.Slot < 0)
        {
            return;
        }

        sound.Requested = volume;
        var heard = volume * (sound.Loops ? musicVolume : effectsVolume);
        if (sound.Loops && output.IsPlaying(sound.Slot, 0))
        {
            output.SetVolume(sound.Slot, 0, heard);
            return;
        }

        output.Start(sound.Slot, sound.NextVoice(), heard);
    }

    private void StopVoices(LoadedSound sound)
    {
        if (sound.Slot < 0)
        {
            return;
        }

        for (var voice = 0; voice < sound.Voices; voice++)
        {
            output.Stop(sound.Slot, voice);
        }
    }

    private void Delay(DelayedPlay play)
    {
        if (delayedCount == delayed.Length)
        {
            Array.Resize(ref delayed, delayed.Length * 2);
        }

        delayed[delayedCount++] = play;
    }

    private void DropDelayed(LoadedSound sound)
    {
        var kept = 0;
        for (var i = 0; i < delayedCount; i++)
        {
            if (delayed[i].Sound != sound)
            {
                delayed[kept++] = delayed[i];
            }
        }

        delayedCount = kept;
    }

    /// <param name="slot">Where the output holds it; negative when it could not be loaded.</param>
    private sealed class LoadedSound(int slot, int voices, bool loops)
    {
        private int nextVoice;

        public int Slot { get; } = slot;

        public int Voices { get; } = voices;

        public bool Loops { get; } = loops;

        /// <summary>The volume the game last asked for, before the music or effects volume.</summary>
        public float Requested { get; set; } = 1f;

        public int NextVoice()
        {
            var voice = nextVoice;
            nextVoice = (nextVoice + 1) % Voices;
            return voice;
        }
    }

    private record struct DelayedPlay(LoadedSound Sound, float Volume, float Remaining);
}
