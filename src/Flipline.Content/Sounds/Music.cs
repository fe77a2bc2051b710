/*
 * Composes the game's four looping tracks in code, turning scores of MIDI notes and drum patterns
 * into finished stereo clips. Each Make method takes tempo and length from its MusicPiece, creates
 * its own LoopTrack, lays the parts on it through Instruments voices, then calls Echo and finally
 * ToClip. PerBar and Comp expand per-bar chord tables into notes, while tunes are written out at
 * beats counted from the start of the loop. Scores hold absolute pitches, so changing Tonic or
 * Minor moves no note, and changing Bars needs tables and tunes of matching length.
 */
using Flipline.Engine.Audio;

namespace Flipline.Content.Sounds;

/// <summary>What a piece of music is: its key (tonic as a MIDI note, major or minor), tempo and length in 4/4 bars.</summary>
public sealed record MusicPiece(string Name, int Tonic, bool Minor, float Bpm, int Bars)
{
    /// <summary>Frames per beat, rounded the way the piece is written so every bar is the same length.</summary>
    public int BeatFrames => Synth.Frames(60f / Bpm);

    /// <summary>
    /// The 4 must agree with LoopTrack's default beatsPerBar, which the Make methods rely on; only
    /// then does this equal the length of the rendered clip.
    /// </summary>
    public int Frames => BeatFrames * 4 * Bars;
}

/// <summary>
/// The game's four pieces of music, each a seamless stereo loop of whole bars with its own key,
/// tempo and band: a relaxed menu tune, driving level music, a gentle lament for a failed level and
/// a fanfare for a completed one.
/// </summary>
public static class Music
{
    /// <summary>
    /// 8 bars of 4 beats at 60 / 96 = 0.625 s each make a loop of about 20 seconds.
    /// </summary>
    public static readonly MusicPiece Menu = new("MenuMusic", 53, false, 96f, 8);          // F major
    public static readonly MusicPiece GamePlay = new("GamePlayMusic", 52, true, 132f, 8);  // E minor
    public static readonly MusicPiece LevelFail = new("LevelFailMusic", 50, true, 76f, 4); // D minor
    public static readonly MusicPiece LevelSuccess = new("LevelSuccessMusic", 58, false, 120f, 4); // B-flat major

    /// <summary>
    /// Must stay below the four pieces: static initialisers run in textual order, so placed above
    /// them the list would hold nulls.
    /// </summary>
    public static IReadOnlyList<MusicPiece> All { get; } = [Menu, GamePlay, LevelFail, LevelSuccess];

    /// <summary>
    /// Keeps the score tables short. LoopTrack.Line skips a negative pitch, so one can stand for a
    /// rest.
    /// </summary>
    private static Note N(float beat, float beats, int midi) => new(beat, beats, midi);

    /// <summary>Repeats <paramref name="rhythm"/> once per bar, each time on the bar's chord (its notes in <paramref name="chords"/>).</summary>
    private static IEnumerable<Note> PerBar(int[][] chords, (float Beat, float Beats, int Index, int Octave)[] rhythm)
    {
        // The number of bars comes from the table, not from the piece: a short table leaves the
        // end of the loop without this part, and a long one wraps round onto its start.
        for (int bar = 0; bar < chords.Length; bar++)
            foreach (var (beat, beats, index, octave) in rhythm)
            {
                var chord = chords[bar];
                // The index wraps within the chord, so one rhythm fits chords of different sizes:
                // index 3 is the top of a four-note chord but the first note of a triad. Octave
                // then shifts by 12 semitones.
                yield return N(bar * 4 + beat, beats, chord[index % chord.Length] + 12 * octave);
            }
    }

    /// <summary>Every note of each bar's chord together, at the given beats of the bar.</summary>
    private static IEnumerable<Note> Comp(int[][] chords, (float Beat, float Beats)[] hits)
    {
        for (int bar = 0; bar < chords.Length; bar++)
            foreach (var (beat, beats) in hits)
                foreach (int m in chords[bar])
                    yield return N(bar * 4 + beat, beats, m);
    }

    // ---- menu: F major, 96 bpm; electric piano, marimba tune, harp arpeggios, soft kit ---------

    internal static AudioClip MakeMenu()
    {
        var p = Menu;
        var t = new LoopTrack(p.Bpm, p.Bars);
        int[][] chords =
        [
            [57, 60, 64, 65], [57, 60, 64, 67], [57, 62, 65, 70], [55, 60, 64, 67],
            [57, 60, 62, 65], [57, 62, 65, 70], [58, 62, 65, 67], [58, 60, 64, 67],
        ];
        int[] roots = [41, 45, 46, 48, 38, 46, 43, 48];

        // The lambda is needed because a method group with an optional amplitude parameter does
        // not convert to the two-argument delegate Line expects.
        t.Line(Comp(chords, [(0f, 1.5f), (1.5f, 1f), (2.5f, 1.5f)]), (hz, s) => Instruments.EPiano(hz, s), 0.16f, -0.15f, ring: 0.25f);

        var bass = new List<Note>();
        for (int bar = 0; bar < roots.Length; bar++)
        {
            int r = roots[bar], b = bar * 4;
            // Root, root, fifth, octave: bar 0 plays 41, 41, 48, 53. The lengths stop just short
            // of the next note, so the bass doesn't overlap itself.
            bass.AddRange([N(b, 1.4f, r), N(b + 1.5f, 0.45f, r), N(b + 2f, 0.9f, r + 7), N(b + 3f, 0.9f, r + 12)]);
        }
        t.Line(bass, (hz, s) => Instruments.RoundBass(hz, s), 0.55f);

        int[] arp = [0, 1, 2, 3, 2, 1, 3, 2];
        var arpRhythm = new (float, float, int, int)[arp.Length];
        // Eight half-beat steps fill the bar exactly. Step 3 falls on beat 1.5 with index 3, which
        // in the first chord is 65, raised an octave to 77.
        for (int i = 0; i < arp.Length; i++) arpRhythm[i] = (i * 0.5f, 0.5f, arp[i], 1);
        t.Line(PerBar(chords, arpRhythm), (hz, s) => Instruments.Pluck(hz, s, 0.45f, 17), 0.12f, 0.45f, ring: 0.4f);

        Note[] tune =
        [
            N(0, 1, 76), N(1, 1, 77), N(2, 2, 81),
            N(4, 1, 79), N(5, 1, 76), N(6, 2, 72),
            N(8, 1, 74), N(9, 1, 77), N(10, 1.5f, 81), N(11.5f, 0.5f, 79),
            N(12, 3, 79), N(15, 1, 72),
            N(16, 1, 77), N(17, 1, 81), N(18, 2, 84),
            N(20, 1, 86), N(21, 1, 84), N(22, 2, 81),
            N(24, 1, 82), N(25, 1, 81), N(26, 1, 79), N(27, 1, 77),
            N(28, 2, 76), N(30, 1.5f, 79),
        ];
        t.Line(tune, (hz, s) => Instruments.Marimba(hz, s), 0.42f, -0.25f, ring: 0.3f);
        // Doubles the marimba quietly, giving the tune a sustained body under the short knocks.
        t.Line(tune, (hz, s) => Instruments.Lead(hz, s, 1f, 0.15f), 0.1f, 0.1f);

        // Sixteen steps over 4 beats make each step a quarter beat, so the kick lands on beats 0
        // and 2.5, the second at 0.6 of the gain: 0.3 against 0.5.
        t.Pattern("X.........x.....", 4f, Instruments.Kick(0.9f), 0.5f);
        t.Pattern("....x.......x...", 4f, Instruments.Rim(), 0.22f, 0.2f);
        t.Pattern("x.X.x.X.x.X.x.X.", 4f, Instruments.Shaker(5), 0.25f, -0.35f);
        // Echo copies the loop as it stands, so a part laid after this call would stay dry. The
        // three repeats come in at 0.22, 0.099 and about 0.045.
        t.Echo(0.75f, 0.45f, 3, 0.22f);
        // Must come last, since it saturates and rescales the track's buffers in place. The
        // loudest sample ends at 0.8 whatever the gains above, which therefore mainly set the
        // balance between parts.
        return t.ToClip(p.Name, 0.8f);
    }

    // ---- level: E minor, 132 bpm; driving saw bass, synth stabs, square lead, full kit ---------

    internal static AudioClip MakeGamePlay()
    {
        var p = GamePlay;
        var t = new LoopTrack(p.Bpm, p.Bars);
        // The last chord, B, D sharp and F sharp, is the dominant of E minor, so bar 8 pulls back
        // into bar 1 when the loop repeats.
        int[][] chords = [[59, 64, 67], [60, 64, 67], [59, 62, 67], [57, 62, 66], [59, 64, 67], [60, 64, 67], [57, 60, 64], [59, 63, 66]];
        int[] roots = [40, 36, 43, 38, 40, 36, 45, 47];

        var bass = new List<Note>();
        // Semitones above the bar's root, one per half beat: bar 0 plays 40, 52, 40, 40, 52, 40,
        // 47, 52.
        int[] bounce = [0, 12, 0, 0, 12, 0, 7, 12];
        for (int bar = 0; bar < roots.Length; bar++)
            for (int e = 0; e < bounce.Length; e++)
                bass.Add(N(bar * 4 + e * 0.5f, 0.42f, roots[bar] + bounce[e]));
        t.Line(bass, (hz, s) => Instruments.Bass(hz, s, 900f, 0.5f), 0.42f);

        // The stabs fall halfway between beats, in the gaps left by the kick on every beat. Their
        // 4 ms attack makes the pad voice sound struck.
        t.Line(Comp(chords, [(0.5f, 0.3f), (1.5f, 0.3f), (2.5f, 0.3f), (3.5f, 0.3f)]),
            (hz, s) => Instruments.Pad(hz, s, 2600f, 0.004f, 0.05f), 0.11f, 0.25f);
        // The same chords an octave lower, held for the whole bar; the ring carries each one
        // slightly into the next.
        t.Line(Comp(chords, [(0f, 4f)]), (hz, s) => Instruments.Pad(hz, s, 1100f, 0.25f, 0.3f), 0.07f, -0.3f, ring: 0.2f, transpose: -12);

        Note[] riffA =
        [
            N(0, 0.5f, 76), N(0.5f, 0.5f, 79), N(1, 1, 83), N(2, 0.5f, 81), N(2.5f, 0.5f, 79), N(3, 1, 76),
            N(4, 0.5f, 76), N(4.5f, 0.5f, 79), N(5, 1, 84), N(6, 0.5f, 83), N(6.5f, 0.5f, 81), N(7, 1, 79),
            N(8, 0.5f, 74), N(8.5f, 0.5f, 79), N(9, 1, 83), N(10, 0.5f, 86), N(10.5f, 0.5f, 83), N(11, 1, 81),
            N(12, 0.5f, 78), N(12.5f, 0.5f, 81), N(13, 1.5f, 86), N(14.5f, 0.5f, 83), N(15, 1, 81),
        ];
        Note[] riffB =
        [
            N(16, 0.5f, 76), N(16.5f, 0.5f, 79), N(17, 1, 83), N(18, 0.5f, 81), N(18.5f, 0.5f, 79), N(19, 1, 76),
            N(20, 0.5f, 76), N(20.5f, 0.5f, 79), N(21, 1, 84), N(22, 0.5f, 83), N(22.5f, 0.5f, 81), N(23, 1, 79),
            N(24, 0.5f, 81), N(24.5f, 0.5f, 84), N(25, 1, 88), N(26, 0.5f, 86), N(26.5f, 0.5f, 84), N(27, 1, 81),
            N(28, 1, 83), N(29, 1, 87), N(30, 1, 90), N(31, 1, 87),
        ];
        // riffB already starts at beat 16, so joining the two needs no offset.
        t.Line(riffA.Concat(riffB), (hz, s) => Instruments.Lead(hz, s, 1f, 0.2f), 0.3f, -0.1f, ring: 0.03f);

        t.Pattern("X...X...X...X...", 4f, Instruments.Kick(), 0.75f);
        t.Pattern("....X.......X...", 4f, Instruments.Snare(3), 0.42f, 0.05f);
        t.Pattern("....X.......X...", 4f, Instruments.Clap(8), 0.3f, -0.1f);
        t.Pattern("x.X.x.X.x.X.x.X.", 4f, Instruments.Hat(4), 0.35f, 0.35f);
        t.Pattern("..............x.", 4f, Instruments.OpenHat(6), 0.3f, 0.35f);
        t.Add(Instruments.Crash(9), 0f, 0.25f, -0.4f);
        // Beat 16 is the middle of the 32-beat loop, where riffB enters.
        t.Add(Instruments.Crash(10), 16f, 0.22f, 0.4f);
        // A snare run into the top of the loop.
        for (int i = 0; i < 4; i++) t.Add(Instruments.Snare(11 + i), 31f + i * 0.25f, 0.2f + 0.06f * i);
        t.Echo(0.75f, 0.4f, 2, 0.16f);
        return t.ToClip(p.Name, 0.8f);
    }

    // ---- level failed: D minor, 76 bpm; strings, harp, electric piano, deep bass; no drums -----

    internal static AudioClip MakeLevelFail()
    {
        var p = LevelFail;
        var t = new LoopTrack(p.Bpm, p.Bars);
        int[][] chords = [[50, 57, 62, 65], [50, 58, 62, 65], [50, 58, 62, 67], [49, 57, 61, 67]];
        int[] roots = [38, 34, 31, 33];

        // Each chord rings 0.5 s past its bar while the next swells in over 0.6 s, so they cross
        // over without a gap. The last one wraps round to do the same under bar 1.
        t.Line(Comp(chords, [(0f, 4f)]), (hz, s) => Instruments.Pad(hz, s, 1400f, 0.6f, 0.8f), 0.14f, -0.2f, ring: 0.5f);

        var bass = new List<Note>();
        // The root holds for most of the bar, then its octave on beat 3 leads into the next: 38,
        // then 50 in bar 0.
        for (int bar = 0; bar < roots.Length; bar++) bass.AddRange([N(bar * 4, 2.8f, roots[bar]), N(bar * 4 + 3, 0.9f, roots[bar] + 12)]);
        t.Line(bass, (hz, s) => Instruments.RoundBass(hz, s), 0.5f);

        int[] arp = [0, 1, 2, 3, 2, 3, 1, 2];
        var arpRhythm = new (float, float, int, int)[arp.Length];
        for (int i = 0; i < arp.Length; i++) arpRhythm[i] = (i * 0.5f, 0.5f, arp[i], 1);
        t.Line(PerBar(chords, arpRhythm), (hz, s) => Instruments.Pluck(hz, s, 0.35f, 29), 0.2f, 0.35f, ring: 0.9f);

        Note[] tune =
        [
            N(0, 1.5f, 69), N(1.5f, 0.5f, 67), N(2, 2, 65),
            N(4, 1.5f, 74), N(5.5f, 0.5f, 72), N(6, 2, 70),
            N(8, 1, 70), N(9, 1, 69), N(10, 1, 67), N(11, 1, 65),
            N(12, 1, 64), N(13, 1, 67), N(14, 2, 73),
        ];
        t.Line(tune, (hz, s) => Instruments.EPiano(hz, s), 0.4f, -0.1f, ring: 0.4f);
        // A delay of a whole beat keeps the repeats on the grid, at 0.22, 0.088 and about 0.035.
        t.Echo(1f, 0.4f, 3, 0.22f);
        return t.ToClip(p.Name, 0.75f);
    }

    // ---- level completed: B-flat major, 120 bpm; brass fanfare, bells, marimba, marching kit --

    internal static AudioClip MakeLevelSuccess()
    {
        var p = LevelSuccess;
        var t = new LoopTrack(p.Bpm, p.Bars);
        int[][] chords = [[58, 62, 65], [58, 62, 67], [58, 63, 67], [57, 60, 65]];
        int[] roots = [46, 43, 39, 41];

        // The opening three notes are triplets, a third of a beat apart, running up to the note on
        // beat 1.
        Note[] fanfare =
        [
            N(0, 0.33f, 65), N(0.333f, 0.33f, 65), N(0.667f, 0.33f, 65), N(1, 1, 70), N(2, 1, 74), N(3, 1, 77),
            N(4, 1.5f, 79), N(5.5f, 0.5f, 77), N(6, 1, 74), N(7, 1, 70),
            N(8, 1, 75), N(9, 1, 79), N(10, 1.5f, 82), N(11.5f, 0.5f, 79),
            N(12, 1, 81), N(13, 0.5f, 77), N(13.5f, 0.5f, 79), N(14, 1, 81), N(15, 1, 84),
        ];
        t.Line(fanfare, (hz, s) => Instruments.Brass(hz, s), 0.42f, -0.1f, ring: 0.05f);
        t.Line(fanfare, (hz, s) => Instruments.Bell(hz, s), 0.07f, 0.3f, ring: 0.6f, transpose: 12);

        // The zeros turn off glide and vibrato, so the backing chords stay steady beneath the
        // fanfare, which keeps the default vibrato.
        t.Line(Comp(chords, [(0f, 0.8f), (1f, 0.8f), (2f, 0.8f), (3f, 0.8f)]), (hz, s) => Instruments.Brass(hz, s, 1f, 0f, 0f), 0.12f, 0.3f);

        var bass = new List<Note>();
        for (int bar = 0; bar < roots.Length; bar++)
        {
            int r = roots[bar], b = bar * 4;
            bass.AddRange([N(b, 0.8f, r), N(b + 1, 0.8f, r + 7), N(b + 2, 0.8f, r + 12), N(b + 3, 0.8f, r + 7)]);
        }
        t.Line(bass, (hz, s) => Instruments.Bass(hz, s, 700f, 0.6f), 0.45f);

        int[] arp = [0, 1, 2, 1, 0, 1, 2, 1];
        var arpRhythm = new (float, float, int, int)[arp.Length];
        for (int i = 0; i < arp.Length; i++) arpRhythm[i] = (i * 0.5f, 0.5f, arp[i], 1);
        t.Line(PerBar(chords, arpRhythm), (hz, s) => Instruments.Marimba(hz, s), 0.16f, -0.4f, ring: 0.2f);

        t.Pattern("X.....x.X.......", 4f, Instruments.Kick(), 0.6f);
        t.Pattern("....X.......X...", 4f, Instruments.Snare(13), 0.38f);
        // toBar is exclusive, so the hats play bars 0 to 2 and stop at beat 12, thinning the last
        // bar before the snare roll that starts at beat 14.
        t.Pattern("x.x.x.x.x.x.x.x.", 4f, Instruments.Hat(14), 0.28f, 0.3f, toBar: 3);
        t.Add(Instruments.Crash(15), 0f, 0.3f, 0.2f);
        // A snare roll swelling into the top of the loop.
        for (int i = 0; i < 8; i++) t.Add(Instruments.Snare(20 + i), 14f + i * 0.25f, 0.14f + 0.04f * i);
        // Comes after the roll so that its hits, including tails already wrapped to the start, are
        // echoed too.
        t.Echo(0.5f, 0.35f, 2, 0.12f);
        return t.ToClip(p.Name, 0.8f);
    }
}
