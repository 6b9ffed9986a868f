using Stonefox.Game.Assets;
using Note = Stonefox.Game.Assets.SoundRecipes.Score.Note;

namespace Stonefox.Tests.Game.Assets;

/// <summary>
/// The note lists the tunes are written in: a name and octave per note (MIDI numbering, middle C is C4 = 60),
/// an optional length in steps after a colon, "-" for a rest and "|" between bars.
/// </summary>
public class ScoreTests
{
    private static List<Note> Read(string text, int barSteps = 4) => SoundRecipes.Score.Parse(text, barSteps);

    [Fact]
    public void Notes_follow_one_another_each_for_its_length()
    {
        Assert.Equal(
            [new Note(0, 2, 76), new Note(2, 1, 74), new Note(3, 1, 72), new Note(4, 3, 69), new Note(7, 1, 60)],
            Read("E5:2 D5 C5 | A4:3 C4"));
    }

    [Fact]
    public void A_rest_takes_its_time_and_sounds_no_note()
    {
        Assert.Equal([new Note(0, 1, 67), new Note(3, 1, 71)], Read("G4 -:2 B4"));
        Assert.Equal([new Note(1, 3, 62)], Read("- D4:3"));
    }

    public static TheoryData<string, int> Names => new()
    {
        { "C4", 60 }, { "A4", 69 }, { "B3", 59 }, { "C6", 84 }, { "G2", 43 },
        // A sharp is a semitone up, a flat a semitone down, across the octave's edge too.
        { "F#5", 78 }, { "C#5", 73 }, { "Bb4", 70 }, { "Eb3", 51 }, { "B#3", 60 }, { "Cb4", 59 },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Note_names_read_as_their_midi_numbers(string name, int midi) =>
        Assert.Equal(midi, Assert.Single(Read(name + ":4")).Midi);

    [Theory]
    [InlineData("C4 D4 E4 | F4 G4 A4 B4", "step 0", "3 steps")]
    [InlineData("C4 D4 E4 F4 | G4:5", "step 4", "5 steps")]
    [InlineData("C4:4 | D4 E4 F4 G4 A4", "step 4", "5 steps")]
    public void A_bar_that_does_not_hold_its_steps_is_refused_saying_which(string text, string where, string holds)
    {
        // A miscounted bar would shift every later note off the beat and break the loop, so it never reaches a tune.
        var e = Assert.Throws<InvalidOperationException>(() => Read(text));
        Assert.Contains(where, e.Message);
        Assert.Contains(holds, e.Message);
    }

    [Theory]
    [InlineData("H4:4")]
    [InlineData("c4:4")]
    [InlineData("E:4")]
    public void Something_that_is_not_a_note_is_refused_by_name(string text)
    {
        var e = Assert.Throws<FormatException>(() => Read(text));
        Assert.Contains($"'{text[..text.IndexOf(':')]}'", e.Message);
    }
}
