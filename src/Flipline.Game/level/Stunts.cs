using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>A stunt trigger placed in levels; it finds the control hub and does nothing on contact.</summary>
public sealed class Stunts : Behaviour
{
    [RuntimeOnly] public controlHub? hub;

    protected override void BeforeFirstFrame() => hub = Find.ObjectOfType<controlHub>();
}
