using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// The main menu. So far only its class-level flag lives here, which the level play sets on its
/// way back to the menu; the menu itself comes with the front end.
/// </summary>
public sealed partial class MainMenu : Behaviour
{
    private sealed class ClassState
    {
        public bool LevelSelectNext;
    }

    private static ClassState Shared => RunState<ClassState>.Current;

    /// <summary>When set, the main menu opens straight on its level selection.</summary>
    public static bool levelselect_next
    {
        get => Shared.LevelSelectNext;
        set => Shared.LevelSelectNext = value;
    }
}
