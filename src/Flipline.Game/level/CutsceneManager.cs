using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// The level's intro cutscene: while it runs, time goes at 0.95 and the gameplay camera, the
/// button layer and the map are hidden; the skip button (or the end of the flight) ends it and
/// opens the level. It ends once, however many ways it is ended.
/// </summary>
public sealed class CutsceneManager : Behaviour
{
    public const float CutsceneTimeScale = 0.95f;

    public SceneObject? MainCamera;
    public SceneObject? allButtons;
    public SceneObject? cutsceneButton;
    public SceneObject? Map;
    public UiButton? SkipButton;

    [RuntimeOnly] public bool ended;

    protected override void BeforeFirstFrame()
    {
        GameTime.Scale = CutsceneTimeScale;
        MainCamera?.SetActive(false);
        allButtons?.SetActive(false);
        cutsceneButton?.SetActive(true);
        SkipButton?.OnClick.AddListener(DisbaleCutsceneCamera);
        Map?.SetActive(false);
    }

    protected override void OnDestroyed() => SkipButton?.OnClick.RemoveListener(DisbaleCutsceneCamera);

    /// <summary>Ends the cutscene and opens the level.</summary>
    public void DisbaleCutsceneCamera()
    {
        // Both the skip button and the end of the flight end it; a second run would open the level
        // twice and start a second countdown.
        if (ended) return;
        ended = true;
        SkipButton?.OnClick.RemoveListener(DisbaleCutsceneCamera);
        var g = Gameplay.gameplayInstance ?? Find.ObjectOfType<Gameplay>();
        allButtons?.SetActive(true);
        MainCamera?.SetActive(true);
        cutsceneButton?.SetActive(false);
        g?.HideAllCheckPoints();
        Map?.SetActive(true);
        GameTime.Scale = 1f;
        Owner.SetActive(false);
    }
}
