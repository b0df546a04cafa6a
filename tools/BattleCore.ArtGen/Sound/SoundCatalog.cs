namespace BattleCore.ArtGen.Sound;

/// <summary>Every sound the demo plays, made from a few voices each; file names are the names the game asks for.</summary>
public static class SoundCatalog
{
    public static IReadOnlyList<Clip> All() =>
    [
        Shot(), Hit(), Death(), Pickup(), GolemArrive(), GolemSlam(), WaveStart(), GameOver(), Music(),
    ];

    // A bright chirp falling fast: heard many times a second, so short and soft-edged.
    private static Clip Shot()
    {
        var c = new Clip("Shot", 0.09);
        Synth.Voice(c, Wave.Square, 0, 0.09, 1400, 420, 0.5);
        Synth.Voice(c, Wave.Noise, 0, 0.03, 6000, 3000, 0.25, seed: 11);
        return c.Normalize(0.6);
    }

    private static Clip Hit()
    {
        var c = new Clip("Hit", 0.08);
        Synth.Voice(c, Wave.Noise, 0, 0.06, 9000, 2500, 0.6, seed: 23);
        Synth.Voice(c, Wave.Sine, 0, 0.08, 260, 120, 0.8);
        return c.Normalize(0.7);
    }

    private static Clip Death()
    {
        var c = new Clip("Death", 0.32);
        Synth.Voice(c, Wave.Noise, 0, 0.3, 4000, 300, 0.6, seed: 37);
        Synth.Voice(c, Wave.Triangle, 0, 0.32, 330, 70, 0.7);
        return c.Normalize(0.75);
    }

    // Two rising notes: the sound of something gained.
    private static Clip Pickup()
    {
        var c = new Clip("Pickup", 0.22);
        Synth.Voice(c, Wave.Triangle, 0, 0.09, Synth.Note(24), Synth.Note(24), 0.7, decay: 0.6);
        Synth.Voice(c, Wave.Triangle, 0.07, 0.15, Synth.Note(31), Synth.Note(31), 0.7);
        Synth.Voice(c, Wave.Sine, 0.07, 0.15, Synth.Note(43), Synth.Note(43), 0.2);
        return c.Normalize(0.7);
    }

    // A low horn over a rumble, long enough to say that something big has come.
    private static Clip GolemArrive()
    {
        var c = new Clip("GolemArrive", 1.6);
        Synth.Voice(c, Wave.Noise, 0, 1.6, 90, 40, 0.5, attack: 0.3, seed: 41);
        Synth.Voice(c, Wave.Saw, 0.1, 1.4, Synth.Note(-12), Synth.Note(-12), 0.45, attack: 0.25, decay: 0.8, vibratoHz: 5, vibratoDepth: 0.01);
        Synth.Voice(c, Wave.Saw, 0.1, 1.4, Synth.Note(-5), Synth.Note(-5), 0.3, attack: 0.3, decay: 0.8, vibratoHz: 5.5, vibratoDepth: 0.01);
        Synth.Voice(c, Wave.Sine, 0.1, 1.5, Synth.Note(-24), Synth.Note(-24), 0.6, attack: 0.2, decay: 0.7);
        return c.Normalize(0.85);
    }

    private static Clip GolemSlam()
    {
        var c = new Clip("GolemSlam", 0.5);
        Synth.Voice(c, Wave.Sine, 0, 0.5, 110, 35, 1.0, attack: 0.002);
        Synth.Voice(c, Wave.Noise, 0, 0.35, 1800, 200, 0.6, seed: 53);
        return c.Normalize(0.9);
    }

    // Three rising notes, a fanfare in miniature.
    private static Clip WaveStart()
    {
        var c = new Clip("WaveStart", 0.6);
        int[] notes = [12, 16, 19];
        for (var i = 0; i < notes.Length; i++)
        {
            var hz = Synth.Note(notes[i]);
            var length = i == notes.Length - 1 ? 0.36 : 0.14;
            Synth.Voice(c, Wave.Square, i * 0.12, length, hz, hz, 0.35, decay: 0.7);
            Synth.Voice(c, Wave.Triangle, i * 0.12, length, hz * 2, hz * 2, 0.3, decay: 0.9);
        }

        return c.Normalize(0.7);
    }

    private static Clip GameOver()
    {
        var c = new Clip("GameOver", 1.9);
        int[] notes = [7, 3, 0, -5];
        for (var i = 0; i < notes.Length; i++)
        {
            var hz = Synth.Note(notes[i]);
            var length = i == notes.Length - 1 ? 1.0 : 0.3;
            Synth.Voice(c, Wave.Triangle, i * 0.27, length, hz, i == notes.Length - 1 ? hz * 0.97 : hz, 0.6, attack: 0.01, decay: 0.8, vibratoHz: 4, vibratoDepth: 0.006);
            Synth.Voice(c, Wave.Sine, i * 0.27, length, hz / 2, hz / 2, 0.4, decay: 0.8);
        }

        return c.Normalize(0.8);
    }

    // Four bars at 120 beats a minute in A minor: bass on the beats, an arpeggio in eighths, a hat on the
    // offbeats. Every voice ends inside the clip, so the loop's seam is silent and never clicks.
    private static Clip Music()
    {
        const double Beat = 0.5;
        var c = new Clip("Music", 16 * Beat, loops: true);
        int[] roots = [-12, -16, -19, -14];
        int[][] chords = [[0, 3, 7, 12], [0, 4, 7, 12], [0, 4, 7, 12], [0, 4, 7, 12]];
        for (var bar = 0; bar < 4; bar++)
        {
            for (var beat = 0; beat < 4; beat++)
            {
                var at = ((bar * 4) + beat) * Beat;
                var bass = Synth.Note(roots[bar]);
                Synth.Voice(c, Wave.Triangle, at, Beat * 0.9, bass, bass, 0.5, attack: 0.01, decay: 0.6);
                Synth.Voice(c, Wave.Noise, at + (Beat / 2), 0.04, 8000, 6000, 0.08, seed: (uint)(61 + beat));
                for (var eighth = 0; eighth < 2; eighth++)
                {
                    var step = (beat * 2) + eighth;
                    var note = roots[bar] + 24 + chords[bar][step % 4];
                    var hz = Synth.Note(note);
                    Synth.Voice(c, Wave.Square, at + (eighth * Beat / 2), Beat / 2 * 0.8, hz, hz, 0.12, attack: 0.005, decay: 0.9);
                }
            }
        }

        return c.Normalize(0.6);
    }
}
