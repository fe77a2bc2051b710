/*
 * Steps two lights through a twelve-step pattern while Active, switching each light together with
 * its owner's MeshRenderer so the lamp body blinks too.
 */
using Flipline.Engine.Core;
using Flipline.Engine.Rendering;

namespace Flipline.Content.Showcase;

/// <summary>Flashes a red and a blue light: red, off, red, off, blue, off, blue, off, then a pause, 20 steps a second.</summary>
public sealed class ShowcasePoliceFlasher : Behaviour
{
    public Light? Red;
    public Light? Blue;
    public bool Active = true;
    public float StepsPerSecond = 20f;

    private float _timer;
    private int _step;

    protected override void OnFrame()
    {
        if (!Active)
        {
            // Returning before the timer moves keeps _step, so the pattern later resumes where it
            // stopped.
            Set(false, false);
            return;
        }
        _timer -= Director.Clock.Delta * StepsPerSecond;
        if (_timer <= 0)
        {
            _timer = 1;
            // Runs 1 to 12, then 1 again; steps 9 to 12 match no case, so step 8's darkness lasts
            // through the pause.
            _step = _step % 12 + 1;
        }
        switch (_step)
        {
            case 1 or 3: Set(true, false); break;
            case 5 or 7: Set(false, true); break;
            case 2 or 4 or 6 or 8: Set(false, false); break;
        }
    }

    private void Set(bool red, bool blue)
    {
        if (Red is not null) { Red.Enabled = red; Red.Owner.GetComponent<MeshRenderer>()!.Enabled = red; }
        if (Blue is not null) { Blue.Enabled = blue; Blue.Owner.GetComponent<MeshRenderer>()!.Enabled = blue; }
    }
}
