using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MintleSniper.Desktop.Audio;

/// <summary>
/// raylib's audio device. A one-shot is a sound plus aliases that share its samples, one per voice.
/// A loop is a music stream over a WAV file built in memory: a plain sound cannot loop, while a
/// stream wraps without a gap as <see cref="Update"/> refills it. The device's mix passes through
/// a <see cref="Limiter"/> before it is converted, so a crowded fight never clips. Works without a window.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int WavHeaderSize = 44;

    // A loop is refilled once a frame; a fifth of a second per half-buffer rides out a slow frame.
    private const int LoopBufferFrames = 4096;

    // raylib mixes in stereo float; its rate is the device's own, most often this one.
    private const int MixChannels = 2;
    private const int MixSampleRate = 48000;

    // raylib picks the decoder by this extension, read as a C string.
    private static readonly byte[] WavFileType = ".wav\0"u8.ToArray();

    // The mix callback is a plain C function pointer with no context argument, so the open
    // device's limiter is reached through here; set while the device is open, cleared on close.
    private static Limiter? mixLimiter;

    private readonly List<Slot> slots = [];
    private bool disposed;

    public RaylibAudioOutput()
    {
        // A missing device is reported once by the player, so raylib's own warning is held back; afterwards
        // the window host's level keeps audio from logging every stream it makes.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsReady)
        {
            mixLimiter = new Limiter(MixSampleRate, MixChannels);
            Raylib.AttachAudioMixedProcessor(&LimitMix);
        }
    }

    public bool IsReady { get; }

    public float MasterVolume
    {
        set => Raylib.SetMasterVolume(value);
    }

    public bool TryLoad(SynthesizedSound sound, out int slot)
    {
        var loaded = sound.Loops ? LoadLoop(sound) : LoadVoices(sound);
        slot = loaded is null ? -1 : slots.Count;
        if (loaded is not null)
        {
            slots.Add(loaded);
        }

        return loaded is not null;
    }

    public void Start(int slot, int voice, float volume)
    {
        var loaded = slots[slot];
        if (loaded.IsLoop)
        {
            // Stopping rewinds the stream, so the loop always begins at its seam; filling it at once saves a frame's silence.
            Raylib.StopMusicStream(loaded.Music);
            Raylib.SetMusicVolume(loaded.Music, volume);
            Raylib.PlayMusicStream(loaded.Music);
            Raylib.UpdateMusicStream(loaded.Music);
            return;
        }

        var sound = loaded.Voice(voice);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public void SetVolume(int slot, int voice, float volume)
    {
        var loaded = slots[slot];
        if (loaded.IsLoop)
        {
            Raylib.SetMusicVolume(loaded.Music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(loaded.Voice(voice), volume);
        }
    }

    public bool IsPlaying(int slot, int voice)
    {
        var loaded = slots[slot];
        return loaded.IsLoop ? Raylib.IsMusicStreamPlaying(loaded.Music) : Raylib.IsSoundPlaying(loaded.Voice(voice));
    }

    public void Stop(int slot, int voice)
    {
        var loaded = slots[slot];
        if (loaded.IsLoop)
        {
            Raylib.StopMusicStream(loaded.Music);
        }
        else
        {
            Raylib.StopSound(loaded.Voice(voice));
        }
    }

    public void Update()
    {
        for (var i = 0; i < slots.Count; i++)
        {
            var loaded = slots[i];
            if (loaded.IsLoop && Raylib.IsMusicStreamPlaying(loaded.Music))
            {
                Raylib.UpdateMusicStream(loaded.Music);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var loaded in slots)
        {
            if (loaded.IsLoop)
            {
                Raylib.UnloadMusicStream(loaded.Music);
                NativeMemory.Free((void*)loaded.File);
                continue;
            }

            // Aliases borrow the source's samples: they go first.
            for (var i = loaded.Voices.Length - 1; i > 0; i--)
            {
                Raylib.UnloadSoundAlias(loaded.Voices[i]);
            }

            Raylib.UnloadSound(loaded.Voices[0]);
        }

        slots.Clear();
        if (IsReady)
        {
            Raylib.DetachAudioMixedProcessor(&LimitMix);
            Raylib.CloseAudioDevice();
            mixLimiter = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) =>
        mixLimiter?.Process(new Span<float>(buffer, (int)frames * MixChannels), (int)frames);

    private static Slot? LoadVoices(SynthesizedSound sound)
    {
        Sound source;
        fixed (short* samples = sound.Samples)
        {
            // raylib copies the samples into its own buffer.
            source = Raylib.LoadSoundFromWave(new Wave
            {
                SampleCount = (uint)sound.Samples.Length,
                SampleRate = (uint)sound.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            });
        }

        if (!Raylib.IsSoundValid(source))
        {
            return null;
        }

        var voices = new List<Sound>(sound.Voices) { source };
        while (voices.Count < sound.Voices)
        {
            var alias = Raylib.LoadSoundAlias(source);
            if (!Raylib.IsSoundValid(alias))
            {
                break;
            }

            voices.Add(alias);
        }

        return new Slot { Voices = [.. voices] };
    }

    private static Slot? LoadLoop(SynthesizedSound sound)
    {
        var dataBytes = sound.Samples.Length * sizeof(short);
        var size = WavHeaderSize + dataBytes;
        // The stream decodes straight from this memory for as long as it lives, so it must not move.
        var file = (byte*)NativeMemory.Alloc((nuint)size);
        var bytes = new Span<byte>(file, size);
        WriteWavHeader(bytes, sound.SampleRate, dataBytes);
        MemoryMarshal.AsBytes(sound.Samples.AsSpan()).CopyTo(bytes[WavHeaderSize..]);

        Music music;
        Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
        fixed (byte* fileType = WavFileType)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, file, size);
        }

        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(file);
            return null;
        }

        music.Looping = true;
        return new Slot { Music = music, File = (nint)file };
    }

    /// <summary>The canonical 44-byte header of a mono 16-bit PCM WAV file.</summary>
    private static void WriteWavHeader(Span<byte> header, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], WavHeaderSize - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
    }

    private sealed class Slot
    {
        public Sound[] Voices { get; init; } = [];

        public Music Music { get; init; }

        /// <summary>The in-memory WAV a loop streams from; zero for a one-shot.</summary>
        public nint File { get; init; }

        public bool IsLoop => File != 0;

        public Sound Voice(int voice) => Voices[voice % Voices.Length];
    }
}
