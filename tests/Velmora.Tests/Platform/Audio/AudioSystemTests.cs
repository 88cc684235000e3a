/*
 * Checks the game's side of audio without playing a sound: the ring that carries cues to the
 * mixer, the checks on a cue before it is queued, and the settings that become gains. Play adds to
 * the ring and TryDequeue empties it; the tests stand in for the host by draining it themselves.
 */
using Velmora.Platform.Audio;

namespace Velmora.Tests.Platform.Audio;

public sealed class AudioSystemTests
{
    private static readonly SoundRecipe Beep = new(Waveform.Sine, 440f, 440f, 0.1f);

    [Fact]
    public void The_ring_hands_cues_back_in_order_across_its_wrap_and_drops_the_oldest_when_full()
    {
        var ring = new AudioCueRing(4);
        // Three in and three out, three times over, is nine cues through four places, so the ring
        // passes its end twice without ever being full.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 3; i++) ring.Enqueue(Cue(round * 10 + i));
            for (int i = 0; i < 3; i++)
            {
                Assert.True(ring.TryDequeue(out var cue));
                Assert.Equal(round * 10 + i, cue.Sound.Index);
            }
        }
        Assert.False(ring.TryDequeue(out _));

        // Six cues into four places push out 0 and 1, leaving 2 to 5 in order.
        for (int i = 0; i < 6; i++) ring.Enqueue(Cue(i));

        Assert.Equal(4, ring.Count);
        Assert.Equal(2, ring.Dropped);
        for (int expected = 2; expected < 6; expected++)
        {
            Assert.True(ring.TryDequeue(out var cue));
            Assert.Equal(expected, cue.Sound.Index);
        }
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void Playing_and_draining_allocate_nothing_however_many_cues_come()
    {
        var audio = new AudioSystem();
        var sound = audio.AddSound(Beep);
        // One cue goes through before measuring, so what the first call costs is not counted.
        audio.Play(sound, 1.5f, 0.5f);
        audio.Cues.TryDequeue(out _);

        long allocated = ThreadAllocations.Of(() =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                audio.Play(sound, 1f + i % 4, 0.5f);
                // Taking one cue for every three played lets the queue grow, so the measurement
                // covers a crowded ring as well as an empty one.
                if (i % 3 == 0) audio.Cues.TryDequeue(out _);
            }
            while (audio.Cues.TryDequeue(out _)) { }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Only sound 0 exists, so index 1 is refused. NaN needs its own case because it compares false
    /// with any bound.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 1f, "sound")]
    [InlineData(0, 0f, 1f, "pitch")]
    [InlineData(0, float.NaN, 1f, "pitch")]
    [InlineData(0, 9f, 1f, "pitch")]
    [InlineData(0, 1f, -0.1f, "volume")]
    [InlineData(0, 1f, float.PositiveInfinity, "volume")]
    public void A_cue_for_no_sound_or_out_of_range_is_refused_and_not_queued(int index, float pitch, float volume, string named)
    {
        var audio = new AudioSystem();
        audio.AddSound(Beep);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play(new SoundId(index), pitch, volume));

        Assert.Equal(named, error.ParamName);
        Assert.Equal(0, audio.Cues.Count);
    }

    [Fact]
    public void Settings_tell_when_they_change_and_set_what_the_host_plays_at()
    {
        var audio = new AudioSystem();
        int changes = 0;
        audio.SettingsChanged += () => changes++;

        audio.EffectsVolume = 0.5f;
        audio.EffectsVolume = 0.5f;
        audio.MusicLevel = 0.4f;
        // One change from three settings: the repeated value raises nothing, and neither does
        // MusicLevel, though it does move the gain.
        Assert.Equal((1, 0.5f, 0.4f), (changes, audio.EffectsGain, audio.MusicGain));

        audio.MusicVolume = 0.25f;
        // The gain is volume times level, 0.25 * 0.4. Dividing by four is exact in floating point,
        // so no tolerance is needed.
        Assert.Equal((2, 0.5f, 0.1f), (changes, audio.EffectsGain, audio.MusicGain));

        audio.MusicEnabled = false;
        Assert.Equal((3, 0.5f, 0f), (changes, audio.EffectsGain, audio.MusicGain));

        audio.MusicEnabled = true;
        audio.Muted = true;
        // Enabling and muting are a change each, from 3 to 5. Muting brings the gains to zero and
        // leaves the volumes as they were set.
        Assert.Equal((5, 0f, 0f), (changes, audio.EffectsGain, audio.MusicGain));

        Assert.Throws<ArgumentOutOfRangeException>(() => audio.EffectsVolume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.MusicVolume = 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.MusicLevel = 2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.StartMusic(new MusicId(0)));
        // The refused values raised no change and altered no volume.
        Assert.Equal((5, 0.5f, 0.25f), (changes, audio.EffectsVolume, audio.MusicVolume));
    }

    private static AudioCue Cue(int index) => new(new SoundId(index), 1f, 1f);
}
