using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>
/// Opens the run's one exit dialog from a scene's button (the pause dialog's quit): the scene's own
/// copy of the dialog removes itself, so buttons cannot point at it.
/// </summary>
public sealed class ExitDialogOpener : Behaviour
{
    public void Open() => BackButton.OpenDialog();
}
