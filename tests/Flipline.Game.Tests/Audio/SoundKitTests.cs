using Flipline.Content.Sounds;
using Flipline.Engine.Audio;

namespace Flipline.Game.Tests.Audio;

public sealed class SoundKitTests
{
    private const int Rate = Synth.SampleRate;

    /// <summary>
    /// How much a loop clicks where its end meets its start: the loudest high-frequency content next
    /// to the seam against the loudest (99.9th percentile) anywhere else. A clean seam is about 1 or less.
    /// </summary>
    private static float SeamClick(float[] loop)
    {
        int half = loop.Length / 2;
        var turned = loop[half..].Concat(loop[..half]).ToArray(); // the seam moves to the middle
        Synth.HighPass(Synth.HighPass(turned, 8000f), 8000f);
        int seam = loop.Length - half;
        float atSeam = 0f;
        var rest = new List<float>();
        for (int i = 64; i < turned.Length - 64; i++)
        {
            float a = MathF.Abs(turned[i]);
            if (Math.Abs(i - seam) <= 16) atSeam = MathF.Max(atSeam, a);
            else rest.Add(a);
        }
        rest.Sort();
        return atSeam / rest[(int)(rest.Count * 0.999)];
    }

    [Fact]
    public void The_seam_check_catches_loops_cut_anywhere_and_seamless_repairs_them()
    {
        // 100.25 cycles of 441 Hz: the loop ends on a crest and jumps back to zero.
        var cut = Synth.Tone(Waveform.Sine, 441f, 100.25f / 441f, 0.8f);
        Assert.True(SeamClick(cut) > 10f);
        var engine = SoundKit.EngineLayer(90f, 1.5f, 1f, 1);
        Assert.True(SeamClick(engine[..(int)(engine.Length * 0.537)]) > 1.5f, "an engine cut off mid-cycle clicks");

        var material = Synth.Tone(Waveform.Sine, 441f, 100.25f / 441f + 0.05f, 0.8f);
        var repaired = Synth.Seamless(material, Synth.Frames(0.05f));
        Assert.True(SeamClick(repaired) < 1.5f);
        Assert.True(MathF.Abs(repaired[0] - repaired[^1]) <= Synth.LargestStep(repaired));
    }

    /// <summary>Recipes by name: theory rows carry names only, the samples are made in the test.</summary>
    private static readonly Dictionary<string, Func<float[]>> Recipes = new()
    {
        ["engine idle"] = () => SoundKit.EngineLayer(28f, 1f, 0f, 1),
        ["engine high"] = () => SoundKit.EngineLayer(90f, 0.75f, 1f, 2),
        ["chain"] = () => SoundKit.Chain(0.5f, 24f, 3),
        ["skid"] = () => SoundKit.Skid(0.8f, 4),
        ["siren"] = () => SoundKit.Siren(1.2f),
        ["hit"] = () => SoundKit.Hit(1),
        ["whoosh"] = () => SoundKit.Whoosh(0.6f, 2),
    };

    [Theory]
    [InlineData("engine idle", 1f)]
    [InlineData("engine high", 0.75f)]
    [InlineData("chain", 0.5f)]
    [InlineData("skid", 0.8f)]
    [InlineData("siren", 1.2f)]
    public void Loops_have_their_length_a_sane_level_and_no_seam(string what, float seconds)
    {
        var loop = Recipes[what]();
        Assert.InRange(loop.Length, Synth.Frames(seconds) - 2, Synth.Frames(seconds) + 2);
        Assert.InRange(Synth.Peak(loop), 0.5f, 0.95f);
        Assert.True(Synth.Rms(loop) > 0.05f, $"{what} is too quiet");
        Assert.True(MathF.Abs(loop.Average()) < 0.005f, $"{what} sits off zero");
        float click = SeamClick(loop);
        Assert.True(click < 1.5f, $"{what} clicks at its seam ({click})");
    }

    [Fact]
    public void Engine_layer_repeats_for_its_arguments()
    {
        Assert.Equal(SoundKit.EngineLayer(40f, 0.5f, 0.5f, 9), SoundKit.EngineLayer(40f, 0.5f, 0.5f, 9));
    }

    [Theory]
    // name, shortest and longest length in seconds
    [InlineData("hit", 0.2f, 0.6f)]
    [InlineData("whoosh", 0.55f, 0.65f)]
    public void Effects_fit_their_length_and_end_quietly(string what, float shortest, float longest)
    {
        var s = Recipes[what]();
        Assert.InRange(s.Length / (float)Rate, shortest, longest);
        Assert.InRange(Synth.Peak(s), 0.3f, 1f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // No click at the end: the last few milliseconds are near silence.
        Assert.True(Synth.Peak(s.AsSpan(s.Length - 40)) < 0.05f, $"{what} ends abruptly");
    }
}
