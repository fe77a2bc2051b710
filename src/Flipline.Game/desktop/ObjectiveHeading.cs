using System.Globalization;
using Flipline.Engine.Core;
using Flipline.Engine.UI;

namespace Flipline.Game;

/// <summary>
/// Heads the objective dialog with the level's number and name, and says how many checkpoints it
/// has and how long the clock gives, whenever the dialog opens.
/// </summary>
public sealed class ObjectiveHeading : Behaviour
{
    public UiText? title;
    public UiText? details;

    /// <summary>The levels' names, in level order.</summary>
    public List<string> levelNames = new();

    protected override void OnShown()
    {
        var g = Gameplay.gameplayInstance;
        if (g?.CurrentLevelEntry is not { } entry) return;
        int level = g.currentLevel;
        if (title is not null)
        {
            string name = level < levelNames.Count ? levelNames[level] : "";
            title.Text = string.Create(CultureInfo.InvariantCulture, $"LEVEL {level + 1}{(name.Length > 0 ? " · " + name.ToUpperInvariant() : "")}");
        }
        if (details is not null)
        {
            int checkPoints = entry.checkPoints?.Transform.ChildCount ?? 0;
            details.Text = string.Create(CultureInfo.InvariantCulture, $"{checkPoints} CHECKPOINTS  ·  {Game.Timer.Format(entry.levelTime)} ON THE CLOCK");
        }
    }
}
