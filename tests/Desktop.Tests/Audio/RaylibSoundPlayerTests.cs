/*
 * Checks the desktop sound player against a fake audio output that records each start, stop and
 * volume call, so the tests compare recorded calls and nothing is heard. The player is built on
 * first use of Player from the current log, settings and output, so a test that needs a stored
 * volume or another output must set it up before touching Player. Time moves only through Update,
 * which makes delays exact. The tests cover voices, loops, volumes, delayed plays, missing or
 * refused devices, disposal and allocation.
 */
using MintleSniper.Desktop.Audio;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Tests.Core;

namespace MintleSniper.Desktop.Tests.Audio;

public sealed class RaylibSoundPlayerTests : IDisposable
{
    /// <summary>
    /// The voice counts are part of the expected results: four and two set where the round robin
    /// wraps, and one, two and four add up to the seven stops of StopAll.
    /// </summary>
    private static readonly SynthesizedSound[] Sounds =
    [
        Sound("MachineGun", voices: 4),
        Sound("Impact", voices: 2),
        Sound("BGM", voices: 1, loops: true),
    ];

    private readonly MemoryLog log = new();
    private readonly MemorySettingsStore settings = new();
    private FakeAudioOutput output = new();
    private RaylibSoundPlayer? created;

    /// <summary>
    /// Built once and then kept, so replacing output after the first access would leave the player
    /// on the old one.
    /// </summary>
    private RaylibSoundPlayer Player => created ??= new RaylibSoundPlayer(log, settings, output, () => Sounds);

    /// <summary>
    /// xUnit makes a new instance per test and disposes it afterwards; created is still null when a
    /// test built its own player instead.
    /// </summary>
    public void Dispose() => created?.Dispose();

    [Fact]
    public void Rapid_repeats_take_each_sounds_voices_round_robin()
    {
        // Six plays over four voices give 0, 1, 2, 3 and then wrap to 0, 1. Impact starts at voice
        // 0 afterwards, so each sound counts its own voices.
        for (var shot = 0; shot < 6; shot++)
        {
            Player.Play("MachineGun");
        }

        Player.Play("Impact");

        Assert.Equal([0, 1, 2, 3, 0, 1], output.Of("start").Where(call => call.Sound == "MachineGun").Select(call => call.Voice));
        Assert.Equal(0, output.Of("start").Single(call => call.Sound == "Impact").Voice);
    }

    [Fact]
    public void A_loop_sounding_already_only_takes_the_new_volume_until_it_is_stopped()
    {
        Player.Play("BGM");
        // The loop is already sounding, so this yields a volume call and no second start; only
        // after the Stop does Play start it afresh.
        Player.Play("BGM", 0.5f);
        Player.Stop("BGM");
        Player.Play("BGM", 0.25f);

        Assert.Equal(
            [new("start", "BGM", 0, 1f), new("volume", "BGM", 0, 0.5f), new("stop", "BGM", 0, 0f), new("start", "BGM", 0, 0.25f)],
            output.Calls);
    }

    [Fact]
    public void Music_volume_scales_the_loops_at_once_and_effects_volume_the_next_one_shots()
    {
        Player.Play("BGM", 0.8f);
        // The loop's own volume is kept and multiplied: 0.8 × 0.5 = 0.4. Impact then starts at 1 ×
        // 0.25, and music volume 0 turns the loop down to 0 without stopping it.
        Player.MusicVolume = 0.5f;
        Player.EffectsVolume = 0.25f;
        Player.Play("Impact");
        Player.MusicVolume = 0f;

        Assert.Equal(
            [new("start", "BGM", 0, 0.8f), new("volume", "BGM", 0, 0.4f), new("start", "Impact", 0, 0.25f), new("volume", "BGM", 0, 0f)],
            output.Calls);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Play_volume_is_kept_within_zero_and_one(float asked, float played)
    {
        Player.Play("Impact", asked);

        Assert.Equal(played, output.Of("start").Single().Volume);
    }

    [Fact]
    public void Delayed_plays_start_in_the_update_in_which_their_delay_runs_out()
    {
        // With updates of 0.2 s, the 0.25 s delay runs out in the second (0.4 s elapsed) and the
        // 0.5 s delay in the third (0.6 s). A delay of 0 starts within Play itself, before any
        // update, which is why BGM is the first call.
        Player.Play("Impact", 0.7f, delay: 0.25f);
        Player.Play("MachineGun", 1f, delay: 0.5f);
        Player.Play("BGM", 1f, delay: 0f);

        var startedPerUpdate = new List<string>();
        for (var update = 0; update < 4; update++)
        {
            var before = output.Calls.Count;
            Player.Update(0.2f);
            startedPerUpdate.Add(string.Join(",", output.Calls.Skip(before).Select(call => $"{call.Sound}@{call.Volume}")));
        }

        Assert.Equal(new("start", "BGM", 0, 1f), output.Calls[0]);
        Assert.Equal(["", "Impact@0.7", "MachineGun@1", ""], startedPerUpdate);
    }

    [Fact]
    public void Stop_silences_that_sounds_voices_and_drops_only_its_delayed_plays()
    {
        Player.Play("Impact", delay: 0.1f);
        Player.Play("MachineGun", delay: 0.1f);
        Player.Stop("Impact");
        // 0.2 s outlasts both 0.1 s delays, so Impact's absence from the starts shows that its
        // pending play was dropped, not merely still waiting. Stop reaches both Impact voices
        // although neither had started.
        Player.Update(0.2f);

        Assert.Equal(["Impact/0", "Impact/1"], output.Of("stop").Select(call => $"{call.Sound}/{call.Voice}"));
        Assert.Equal(["MachineGun"], output.Of("start").Select(call => call.Sound));
    }

    [Fact]
    public void Stop_all_silences_every_voice_and_drops_every_delayed_play()
    {
        Player.Play("Impact", delay: 0.1f);
        Player.Play("MachineGun", delay: 0.1f);
        Player.StopAll();
        Player.Update(0.2f);

        Assert.Empty(output.Of("start"));
        // Sorted before comparing, so the test fixes which voices are stopped but not in what
        // order.
        Assert.Equal(
            ["BGM/0", "Impact/0", "Impact/1", "MachineGun/0", "MachineGun/1", "MachineGun/2", "MachineGun/3"],
            output.Of("stop").Select(call => $"{call.Sound}/{call.Voice}").Order());
    }

    [Theory]
    [InlineData(null, 0.8f)]
    [InlineData(35, 0.35f)]
    [InlineData(250, 1f)]
    [InlineData(-5, 0f)]
    public void Master_volume_comes_from_the_stored_percent(int? stored, float expected)
    {
        // Null leaves the store without an entry and so tests the default of 0.8. The value has to
        // be stored before the next use of Player, which builds it.
        if (stored is { } percent)
        {
            settings.SetInt(RaylibSoundPlayer.VolumeSetting, percent);
        }

        // This first access builds the player, so it must precede the look at output.Master.
        Assert.Equal(expected, Player.MasterVolume);
        Assert.Equal(expected, output.Master);
    }

    [Theory]
    [InlineData(0.456f, 46)]
    [InlineData(1.5f, 100)]
    [InlineData(-0.2f, 0)]
    public void Setting_master_volume_stores_whole_percent_and_applies_it(float set, int storedPercent)
    {
        // The percent is rounded and the output gets the rounded value: 0.456 becomes 46 and is
        // applied as 0.46. Numbers beyond the range are clamped, while NaN is rejected with an
        // exception, unlike in Play, where it counts as 0.
        Player.MasterVolume = set;

        Assert.Equal(storedPercent, settings.GetInt(RaylibSoundPlayer.VolumeSetting));
        Assert.Equal(storedPercent / 100f, output.Master);
        Assert.Throws<ArgumentOutOfRangeException>(() => Player.MasterVolume = float.NaN);
    }

    [Fact]
    public void An_unknown_name_is_reported_once_and_plays_nothing()
    {
        Player.Play("Gunshot");
        Player.Play("Gunshot", delay: 1f);
        Player.Stop("Gunshot");
        // Two seconds pass the one-second delay, so a queued play of the unknown name would show
        // up here. The three requests together leave a single warning.
        Player.Update(2f);

        Assert.Empty(output.Calls);
        Assert.Single(log.Entries, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("'Gunshot'"));
    }

    [Fact]
    public void A_sound_the_device_refuses_is_reported_and_stays_silent()
    {
        // Must be swapped in before the first use of Player, which hands the output over on
        // construction.
        output = new FakeAudioOutput(refuse: "Impact");

        Player.Play("Impact");
        Player.Play("MachineGun");

        Assert.Equal(["MachineGun"], output.Of("start").Select(call => call.Sound));
        Assert.Equal(["sound 'Impact' could not be loaded; it stays silent"], log.Entries.Where(entry => entry.Level == LogLevel.Warning).Select(entry => entry.Message));
    }

    [Fact]
    public void Without_a_device_it_says_so_once_makes_no_sounds_and_still_keeps_the_volume()
    {
        output = new FakeAudioOutput(ready: false);

        Player.Play("MachineGun");
        Player.Play("Impact", delay: 0.1f);
        Player.Play("Gunshot");
        Player.Update(1f);
        Player.Stop("BGM");
        Player.StopAll();
        Player.MasterVolume = 0.5f;

        Assert.False(Player.HasDevice);
        // Compares the whole log: without a device even the unknown name Gunshot adds no entry of
        // its own.
        Assert.Equal([(LogLevel.Warning, "no audio device: the game runs silently")], log.Entries);
        Assert.Equal(0, output.Loaded);
        Assert.Empty(output.Calls);
        Assert.Null(output.Master);
        Assert.Equal(50, settings.GetInt(RaylibSoundPlayer.VolumeSetting));
    }

    [Fact]
    public void Once_disposed_it_releases_the_device_and_drops_every_request()
    {
        Player.Play("Impact", delay: 0.1f);
        // The fixture's Dispose calls the player's Dispose again after the test, so a second call
        // has to be harmless.
        Player.Dispose();

        Player.Play("MachineGun");
        Player.Update(1f);
        Player.StopAll();

        Assert.Equal(1, output.Disposals);
        Assert.Empty(output.Calls);
    }

    [Fact]
    public void A_close_that_never_returns_is_left_behind_after_its_timeout_with_one_warning()
    {
        using var gate = new ManualResetEventSlim();
        var hanging = new FakeAudioOutput { CloseGate = gate };
        // The short timeout bounds how long Dispose waits for the held-up close; Disposals is
        // still 0 afterwards because that close has not finished.
        var player = new RaylibSoundPlayer(log, settings, hanging, () => Sounds, TimeSpan.FromMilliseconds(50));
        player.Play("Impact");

        player.Dispose();

        Assert.Equal(0, hanging.Disposals);
        var warning = Assert.Single(log.Entries, entry => entry.Level == LogLevel.Warning);
        Assert.Contains("did not close", warning.Message, StringComparison.Ordinal);
        player.Play("MachineGun");
        // The one start is Impact's from before Dispose; MachineGun was dropped although the
        // device never finished closing.
        Assert.Single(hanging.Of("start"));
        gate.Set();
    }

    [Fact]
    public void Steady_playing_and_updating_allocates_nothing()
    {
        // Covers the paths a running game repeats: a one-shot, a delayed play, a loop already
        // sounding and the update. With a 0.1 s delay at 60 frames a second, about six Impact
        // plays are pending at a time.
        void Frame()
        {
            Player.Play("MachineGun");
            Player.Play("Impact", 0.5f, delay: 0.1f);
            Player.Play("BGM");
            Player.Update(1f / 60f);
        }

        // Two seconds of warm-up let the delayed plays fill and drain many times, so one-time
        // growth and first-call costs fall outside the measurement.
        for (var frame = 0; frame < 120; frame++)
        {
            Frame();
        }

        // Turned off so that the fake's own record of calls does not count as allocation by the
        // player.
        output.Recording = false;
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var frame = 0; frame < 600; frame++)
            {
                Frame();
            }
        }));
    }

    private static SynthesizedSound Sound(string name, int voices, bool loops = false) =>
        new(name, [0, 100, -100, 0], SoundBank.SampleRate, loops, voices);
}
