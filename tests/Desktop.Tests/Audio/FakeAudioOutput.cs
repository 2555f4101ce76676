using MintleSniper.Desktop.Audio;

namespace MintleSniper.Desktop.Tests.Audio;

/// <summary>An audio device that keeps what it was asked to do; a voice sounds from its start until it is stopped.</summary>
internal sealed class FakeAudioOutput(bool ready = true, params string[] refuse) : IAudioOutput
{
    private readonly List<string> names = [];
    private readonly HashSet<(int Slot, int Voice)> sounding = [];

    public bool IsReady { get; } = ready;

    public float? Master { get; private set; }

    public List<Call> Calls { get; } = [];

    /// <summary>Off while a test measures allocation: the call list would grow.</summary>
    public bool Recording { get; set; } = true;

    public float MasterVolume
    {
        set => Master = value;
    }

    public int Loaded => names.Count;

    public int Disposals { get; private set; }

    public bool TryLoad(SynthesizedSound sound, out int slot)
    {
        slot = -1;
        if (refuse.Contains(sound.Name))
        {
            return false;
        }

        slot = names.Count;
        names.Add(sound.Name);
        return true;
    }

    public void Start(int slot, int voice, float volume)
    {
        sounding.Add((slot, voice));
        Record("start", slot, voice, volume);
    }

    public void SetVolume(int slot, int voice, float volume) => Record("volume", slot, voice, volume);

    public bool IsPlaying(int slot, int voice) => sounding.Contains((slot, voice));

    public void Stop(int slot, int voice)
    {
        sounding.Remove((slot, voice));
        Record("stop", slot, voice, 0f);
    }

    public void Update()
    {
    }

    /// <summary>While unset, closing waits as a device whose sound server died does; set it to let the close end.</summary>
    public ManualResetEventSlim? CloseGate { get; init; }

    public void Dispose()
    {
        CloseGate?.Wait();
        Disposals++;
    }

    public IEnumerable<Call> Of(string operation) => Calls.Where(call => call.Operation == operation);

    private void Record(string operation, int slot, int voice, float volume)
    {
        if (Recording)
        {
            Calls.Add(new Call(operation, names[slot], voice, volume));
        }
    }

    public readonly record struct Call(string Operation, string Sound, int Voice, float Volume);
}
