/*
 * Loads sounds and music from scene JSON, as a game's content would give them, and checks both
 * what they become and how bad ones are refused. Each test hands object JSON to Load, which writes
 * it to a scene file in a temporary folder and runs the content loader on it. Good sounds reach
 * the world's audio bank only when their ids are asked for; bad ones already fail during loading.
 */
using Velmora.Platform.Audio;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Audio;

public sealed class AudioContentTests : IDisposable
{
    private static readonly ComponentCatalog Catalog = ComponentCatalog.FromAssemblies(typeof(World).Assembly);

    private readonly string _root = Directory.CreateTempSubdirectory("velmora-audio-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Sounds_and_music_set_in_content_join_the_world_bank_when_first_asked_for()
    {
        var roots = Load("""
            { "name": "Beep", "components": [ { "type": "SoundEffect", "fields": { "_waveform": "Square", "_frequency": 300, "_endFrequency": 600, "_duration": 0.2, "_steps": [1, 2] } } ] },
            { "name": "Song", "components": [ { "type": "MusicLoop", "fields": { "_beatsPerMinute": 90, "_voices": [ { "ref": "Song/Bass" } ] } } ],
              "children": [ { "name": "Bass", "components": [
                { "type": "SoundEffect", "fields": { "_frequency": 110, "_endFrequency": 110, "_duration": 0.3 } },
                { "type": "MusicLoopVoice", "fields": { "_instrument": { "ref": "Song/Bass" }, "_notes": "A2 . E2 ." } } ] } ] }
            """);
        using var world = new World();
        world.LoadScene(roots);
        var beep = roots[0].GetComponent<SoundEffect>()!;
        var song = roots[1].GetComponent<MusicLoop>()!;

        // Loading the scene alone puts nothing in the bank. Reading Id does, and reading it again
        // gives the same id without a second entry.
        Assert.Empty(world.Audio.Sounds);
        Assert.Equal(new SoundId(0), beep.Id);
        Assert.Equal(beep.Id, beep.Id);
        Assert.Equal(new MusicId(0), song.Id);

        // Still a single sound although the song has an instrument too: a voice's instrument does
        // not join the bank as a sound.
        Assert.Same(beep.Recipe, Assert.Single(world.Audio.Sounds));
        Assert.Equal([1f, 2f], beep.Recipe.FrequencySteps);
        Assert.Equal(Waveform.Square, beep.Recipe.Waveform);
        var music = Assert.Single(world.Audio.Music);
        // Four steps at 90 beats a minute and two steps a beat, so 180 steps a minute: 4 * 60 /
        // 180 is about 1.333 s.
        Assert.Equal(4 * 60f / 180f, music.Duration, 4);
        Assert.Equal(Notes.Frequency("E2"), music.Voices[0].Notes[2]);
    }

    private const string Instrument = """{ "type": "SoundEffect" }""";

    /// <summary>
    /// The first three are numbers that clash: 0.05 + 0.06 s is longer than 0.1 s, 15000 Hz doubled
    /// is too high, and 0.2 s of noise outlasts the sound.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "SoundEffect", "fields": { "_duration": 0.1, "_attack": 0.05, "_release": 0.06 } }""", "do not fit")]
    [InlineData("""{ "type": "SoundEffect", "fields": { "_frequency": 15000, "_steps": [2] } }""", "frequencySteps")]
    [InlineData("""{ "type": "SoundEffect", "fields": { "_duration": 0.1, "_noise": 0.5, "_noiseLength": 0.2 } }""", "noiseDuration")]
    [InlineData(Instrument + """, { "type": "MusicLoopVoice", "fields": { "_instrument": { "ref": "Bad" }, "_notes": "C4 . Q4" } }""", "'Q4' is not a note")]
    [InlineData(Instrument + """, { "type": "MusicLoopVoice", "fields": { "_instrument": { "ref": "Bad" }, "_notes": "C9" } }""", "'C9' is not a note")]
    public void A_sound_that_cannot_be_made_stops_the_content_at_its_place(string components, string problem)
    {
        var error = Assert.Throws<ContentException>(() => Load($$"""{ "name": "Bad", "components": [ {{components}} ] }"""));

        // The index is left open, as the faulty component is the first in some cases and the
        // second in others.
        Assert.Contains("objects[0].components[", error.Message);
        Assert.Contains(problem, error.Message);
    }

    private List<GameObject> Load(string objects)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        File.WriteAllText(Path.Combine(_root, "scene.json"), $$"""{ "objects": [ {{objects}} ] }""");
        return new ContentLoader(_root, Catalog).LoadScene("scene.json").ToList();
    }
}
