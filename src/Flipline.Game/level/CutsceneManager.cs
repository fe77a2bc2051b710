using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The level's intro cutscene. Only its scene values are here so far; the level controller uses
/// them to switch the cutscene off when a level resumes at a checkpoint. Playing and ending the
/// cutscene come with the level's ambience.
/// </summary>
public sealed class CutsceneManager : Behaviour
{
    public SceneObject? MainCamera;
    public SceneObject? allButtons;
    public SceneObject? cutsceneButton;
    public SceneObject? Map;
    public UiButton? SkipButton;
}
